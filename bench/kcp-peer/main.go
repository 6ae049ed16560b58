// Command kcp-peer is an independent KCP peer for the net-kcp benchmark: it answers every whole message on
// 127.0.0.1 with command 11 and the int32 3, with the settings of our client (no-delay 1, interval 10 ms, fast
// resend 2, congestion control off, windows of 128 segments). It prints the port it bound and ends when its standard
// input closes.
package main

import (
	"fmt"
	"io"
	"net"
	"os"

	kcp "github.com/xtaci/kcp-go"
)

func main() {
	listener, err := kcp.ListenWithOptions("127.0.0.1:0", nil, 0, 0)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(1)
	}
	fmt.Println(listener.Addr().(*net.UDPAddr).Port)
	go func() {
		io.Copy(io.Discard, os.Stdin)
		os.Exit(0)
	}()
	for {
		conn, err := listener.AcceptKCP()
		if err != nil {
			return
		}
		conn.SetNoDelay(1, 10, 2, 1)
		conn.SetWindowSize(128, 128)
		conn.SetMtu(1400)
		go answer(conn)
	}
}

func answer(conn *kcp.UDPSession) {
	reply := []byte{12, 0, 0, 0, 11, 0, 0, 0, 3, 0, 0, 0}
	buffer := make([]byte, 1<<20)
	for {
		n, err := conn.Read(buffer)
		if err != nil {
			return
		}
		if n >= 1 {
			conn.Write(reply)
		}
	}
}

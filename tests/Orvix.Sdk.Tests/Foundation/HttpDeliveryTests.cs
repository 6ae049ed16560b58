/*
 * Checks how a finished request reaches its caller: on which thread, at which point of the frame,
 * and through which encryption delegates. Each test scripts the loopback server, sends through the
 * shared TestHttp.Instance and pumps frames until the callback has run. The delivery callback
 * records what it sees and leaves the assertions to the test body, because the manager logs an
 * exception thrown in a callback instead of passing it on.
 */
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class HttpDeliveryTests : HttpTestBase
{
    private sealed class TickProbe : Behaviour
    {
        public int LastTickFrame;
        protected override void Tick() => LastTickFrame = Time.FrameCount;
    }

    [Fact]
    public void CompletionsArriveOnTheMainThreadEarlyInAFrameBeforeTheBehavioursTick()
    {
        Server.Script("/f", new Reply(200, "{}"));
        var probe = new Node("probe").AddComponent<TickProbe>();
        int thread = -1;
        bool inFrame = false, beforeTicks = false;
        var done = false;
        TestHttp.Instance.StartGetResponse<Payload>(Server.Url("/f"), null, (_, _, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            inFrame = Runtime.Current.InFrame;
            // Strictly less means the probe has not ticked yet in this frame; a callback that ran
            // after the ticks would see two equal numbers.
            beforeTicks = probe.LastTickFrame < Time.FrameCount;
            done = true;
        }, 60);
        RunUntil(() => done);
        Assert.Equal(Runtime.Current.MainThread, thread);
        Assert.True(inFrame);
        Assert.True(beforeTicks);
    }

    [Fact]
    public void WithEncryptionOnBodiesAndRepliesPassTheDelegates()
    {
        // Reversal undoes itself, so one function can both encrypt and decrypt: {"v":1} leaves as
        // }1:"v"{ and the reversed reply reads back as v = 4.
        static byte[] Flip(byte[] b) => b.Reverse().ToArray();
        Server.Script("/c", new Reply(200, new string("{\"v\":4}".Reverse().ToArray())));
        var m = TestHttp.Instance;
        m.UseCrypto = true;
        m.EncryptContentDelgate = Flip;
        m.DecryptContentDelgate = Flip;
        var outcome = Send<Payload>(HTTPMethodType.POST, "/c", new Payload { v = 1 });
        Assert.Equal((0, 4), (outcome.Code, outcome.Response!.v));
        var seen = Assert.Single(Server.Requests);
        Assert.Equal("application/octet-stream", seen.Headers["Content-Type"]);
        Assert.Equal("}1:\"v\"{", seen.Body);
    }

    [Fact]
    public void AFailingDelegateLeavesTheDataUnchanged()
    {
        ExpectError("[OrvixLog][TestHttp]: System.InvalidOperationException: enc");
        Server.Script("/c", new Reply(200, "{\"v\":6}"));
        var m = TestHttp.Instance;
        m.UseCrypto = true;
        // The exception is logged and the plain JSON goes out, so the request still ends with code
        // 0.
        m.EncryptContentDelgate = _ => throw new InvalidOperationException("enc");
        var outcome = Send<Payload>(HTTPMethodType.POST, "/c", new Payload { v = 1 });
        Assert.Equal((0, 6), (outcome.Code, outcome.Response!.v));
        Assert.Equal("{\"v\":1}", Server.Requests.Single().Body);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("[OrvixLog][TestHttp]: System.InvalidOperationException: enc"));
    }
}

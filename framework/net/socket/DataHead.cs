/*
 * Locates, reads and writes the two fields at the front of a packet and converts between the
 * length on the wire and the packet's real sizes. SocketDataHead derives the field types and
 * widths from its type arguments; DataHead turns them into offsets and passes the typed access to
 * BufferBase. Field access uses the head it is called on, while the length conversions use the
 * shared BufferBase.headInfo, so that head must be installed before they are called. NetMessage is
 * separate: it carries a status code and text to the status callback.
 */
namespace Kelvarine.Net;

/// <summary>The type of one head field.</summary>
public enum SocketDataHeadType
{
    none = 0,
    type_int = 1,
    type_short = 2,
    type_ushort = 3,
}

/// <summary>The layout of a packet head: a length field and a command field, in either order.</summary>
public class DataHead
{
    public enum CmdPosType
    {
        none = 0,
        cmdFirst = 1,
        lenFirst = 2,
    }

    public enum ByteLenType
    {
        none = 0,
        allbytes = 1,
        onlyContent = 2,
    }

    public SocketDataHeadType lenType;
    public int lenSize;
    public SocketDataHeadType cmdType;
    public int cmdSize;
    public int packageHeadLen;
    public CmdPosType cmdPos;
    public ByteLenType byteLenType;

    /// <summary>
    /// Sets no widths: lenSize, cmdSize and packageHeadLen stay 0, and with them both offsets,
    /// until the derived constructor or a caller fills them in.
    /// </summary>
    public DataHead(CmdPosType cmdPos, ByteLenType byteLenType)
    {
        lenType = SocketDataHeadType.type_int;
        cmdType = SocketDataHeadType.type_int;
        this.cmdPos = cmdPos;
        this.byteLenType = byteLenType;
    }

    /// <summary>
    /// Any value other than cmdFirst, none included, puts the length field first.
    /// </summary>
    public bool IsCmdFirst => cmdPos == CmdPosType.cmdFirst;

    private int LenOffset => IsCmdFirst ? cmdSize : 0;

    private int CmdOffset => IsCmdFirst ? 0 : lenSize;

    public static int ReadByType(SocketDataHeadType type, byte[] buffer, int offset)
    {
        switch (type)
        {
            case SocketDataHeadType.type_int: return BufferBase.SReadInt(buffer, offset);
            case SocketDataHeadType.type_short: return BufferBase.SReadShort(buffer, offset);
            case SocketDataHeadType.type_ushort: return BufferBase.SReadUShort(buffer, offset);
            default:
                // An unknown type is logged, not thrown; the -1 returned is also a value a signed
                // field can hold.
                DLog.LogErrorFormat("ReadByType -> Type error : {0}", type.ToString());
                return -1;
        }
    }

    /// <summary>Writes the value's low 4 or 2 bytes; answers the bytes written.</summary>
    public static int WriteByType(SocketDataHeadType type, int value, byte[] buffer, int offset)
    {
        switch (type)
        {
            case SocketDataHeadType.type_int: return BufferBase.WriteToBuffer(value, buffer, offset);
            // The cast keeps the low 16 bits, so 40000 is stored as -25536 here, while the ushort
            // case keeps 40000.
            case SocketDataHeadType.type_short: return BufferBase.WriteToBuffer((short)value, buffer, offset);
            case SocketDataHeadType.type_ushort: return BufferBase.WriteToBuffer((ushort)value, buffer, offset);
            default:
                DLog.LogErrorFormat("SocketData GetByte -> Type error : {0}", type.ToString());
                return 0;
        }
    }

    /// <summary>
    /// Returns the length as stored; whether it includes the head depends on byteLenType, which the
    /// conversions below resolve.
    /// </summary>
    public int ReadHeadLen(byte[] buffer, int offset) => ReadByType(lenType, buffer, offset + LenOffset);

    public int ReadCmd(byte[] buffer, int offset) => ReadByType(cmdType, buffer, offset + CmdOffset);

    public int WriteHead(int length, byte[] buffer, int offset) => WriteByType(lenType, length, buffer, offset + LenOffset);

    public int WriteCmd(int command, byte[] buffer, int offset) => WriteByType(cmdType, command, buffer, offset + CmdOffset);

    // The three length conversions follow the process-wide head, whichever head they are asked on.
    public int GetFullDataLen(int length)
    {
        // Example with a 6-byte head and 10 content bytes: onlyContent carries 10 and gives 16,
        // allbytes carries 16 and gives 16. The value none acts as allbytes.
        var head = BufferBase.headInfo;
        return head.byteLenType == ByteLenType.onlyContent ? length + head.packageHeadLen : length;
    }

    public int GetContectLenByRecLen(int length)
    {
        var head = BufferBase.headInfo;
        return head.byteLenType == ByteLenType.onlyContent ? length : length - head.packageHeadLen;
    }

    /// <summary>
    /// Turns the end position of a packet, head included, into the value for its length field;
    /// GetFullDataLen reverses it. With a 6-byte head, 16 becomes 10 under onlyContent and stays 16
    /// otherwise.
    /// </summary>
    public int GetContectLenByIndex(int index)
    {
        var head = BufferBase.headInfo;
        return head.byteLenType == ByteLenType.onlyContent ? index - head.packageHeadLen : index;
    }
}

/// <summary>A head whose field types and widths come from the length field's type and the command field's type.</summary>
public class SocketDataHead<TLen, TCmd> : DataHead
{
    public SocketDataHead(CmdPosType cmdPos, ByteLenType byteLenType) : base(cmdPos, byteLenType)
    {
        (lenType, lenSize) = GetTypeAndSize(typeof(TLen));
        (cmdType, cmdSize) = GetTypeAndSize(typeof(TCmd));
        // For int and ushort this is 4 + 2 = 6; with cmdFirst the command sits at 0 and the length
        // at 2.
        packageHeadLen = lenSize + cmdSize;
    }

    public static (SocketDataHeadType, int) GetTypeAndSize(Type type)
    {
        if (type == typeof(int)) return (SocketDataHeadType.type_int, 4);
        if (type == typeof(short)) return (SocketDataHeadType.type_short, 2);
        if (type == typeof(ushort)) return (SocketDataHeadType.type_ushort, 2);
        DLog.LogErrorFormat("GetTypeAndSize -> Type error : {0}", type.Name);
        return (SocketDataHeadType.none, -1);
    }
}

/// <summary>A status record handed from the network threads to the main thread.</summary>
public class NetMessage
{
    public int mCmd;
    public string? mMsg;
    public object? data;

    public NetMessage(int cmd, string? msg, object? data)
    {
        mCmd = cmd;
        mMsg = msg;
        this.data = data;
    }

    /// <summary>
    /// A code without a MessageType name prints as its number, and a null text adds nothing after
    /// the colon.
    /// </summary>
    public override string ToString() => ((MessageType)mCmd) + ":" + mMsg;
}

using System.Numerics;
using Kelvarine.IO;

namespace Kelvarine.LType;

/// <summary>The value kinds of the record store and the object serializer; the names are written to files.</summary>
public enum FieldType
{
    Null = 0,
    Boolean = 1,
    Byte = 2,
    SByte = 3,
    Int16 = 4,
    UInt16 = 5,
    Int32 = 6,
    UInt32 = 7,
    Int64 = 8,
    UInt64 = 9,
    Single = 10,
    Double = 11,
    Char = 12,
    Decimal = 13,
    String = 14,
    BigInteger = 15,
    Bytes = 16,
}

/// <summary>Kinds of values and texts, and their encodings in the scrambled stream.</summary>
internal static class FieldTypes
{
    private static readonly Dictionary<Type, FieldType> ByType = new()
    {
        [typeof(bool)] = FieldType.Boolean,
        [typeof(byte)] = FieldType.Byte,
        [typeof(sbyte)] = FieldType.SByte,
        [typeof(short)] = FieldType.Int16,
        [typeof(ushort)] = FieldType.UInt16,
        [typeof(int)] = FieldType.Int32,
        [typeof(uint)] = FieldType.UInt32,
        [typeof(long)] = FieldType.Int64,
        [typeof(ulong)] = FieldType.UInt64,
        [typeof(float)] = FieldType.Single,
        [typeof(double)] = FieldType.Double,
        [typeof(char)] = FieldType.Char,
        [typeof(decimal)] = FieldType.Decimal,
        [typeof(string)] = FieldType.String,
        [typeof(BigInteger)] = FieldType.BigInteger,
        [typeof(byte[])] = FieldType.Bytes,
    };

    private static readonly Dictionary<string, FieldType> ByName =
        Enum.GetValues<FieldType>().ToDictionary(t => t.ToString(), t => t, StringComparer.Ordinal);

    /// <summary>The kind of a type; Null for anything that is no stored value kind.</summary>
    public static FieldType Of(Type? type) => type is not null && ByType.TryGetValue(type, out var t) ? t : FieldType.Null;

    public static FieldType OfValue(object? value) => Of(value?.GetType());

    /// <summary>The kind named by a text: Null for none, "" or "null"; "Byte[]" is Bytes; other unknown texts are Null.</summary>
    public static FieldType Parse(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "null") return FieldType.Null;
        if (name == "Byte[]") return FieldType.Bytes;
        return ByName.TryGetValue(name, out var t) ? t : FieldType.Null;
    }

    public static bool IsStored(FieldType t) => t is > FieldType.Null and <= FieldType.Bytes;

    /// <summary>Reads a value of the kind; Null reads nothing; a String of count 0 gives none.</summary>
    public static object? Read(AESReader r, FieldType type) => type switch
    {
        FieldType.Boolean => r.ReadBoolean(),
        FieldType.Byte => r.ReadByte(),
        FieldType.SByte => r.ReadSByte(),
        FieldType.Int16 => r.ReadInt16(),
        FieldType.UInt16 => r.ReadUInt16(),
        FieldType.Int32 => r.ReadInt32(),
        FieldType.UInt32 => r.ReadUInt32(),
        FieldType.Int64 => r.ReadInt64(),
        FieldType.UInt64 => r.ReadUInt64(),
        FieldType.Single => r.ReadSingle(),
        FieldType.Double => r.ReadDouble(),
        FieldType.Char => r.ReadChar(),
        FieldType.Decimal => r.ReadDecimal(),
        FieldType.String => r.ReadString(),
        FieldType.BigInteger => new BigInteger(ReadCounted(r)),
        FieldType.Bytes => ReadCounted(r),
        _ => null,
    };

    /// <summary>Writes a value of the kind (nothing for Null); a value that is not of the kind fails.</summary>
    public static void Write(AESWriter w, FieldType type, object? value)
    {
        switch (type)
        {
            case FieldType.Boolean: w.WriteBool((bool)value!); break;
            case FieldType.Byte: w.WriteByte((byte)value!); break;
            case FieldType.SByte: w.WriteSByte((sbyte)value!); break;
            case FieldType.Int16: w.WriteShort((short)value!); break;
            case FieldType.UInt16: w.WriteUShort((ushort)value!); break;
            case FieldType.Int32: w.WriteInt((int)value!); break;
            case FieldType.UInt32: w.WriteUInt((uint)value!); break;
            case FieldType.Int64: w.WriteLong((long)value!); break;
            case FieldType.UInt64: w.WriteULong((ulong)value!); break;
            case FieldType.Single: w.WriteFloat((float)value!); break;
            case FieldType.Double: w.WriteDouble((double)value!); break;
            case FieldType.Char: w.WriteChar((char)value!); break;
            case FieldType.Decimal: w.WriteDecimal((decimal)value!); break;
            case FieldType.String: w.WriteString((string?)value); break;
            case FieldType.BigInteger: WriteCounted(w, ((BigInteger)value!).ToByteArray()); break;
            case FieldType.Bytes: WriteCounted(w, (byte[])value!); break;
        }
    }

    private static byte[] ReadCounted(AESReader r)
    {
        int count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException($"negative byte count {count}");
        var bytes = r.ReadBytes(count);
        if (bytes.Length != count) throw new EndOfStreamException($"{count} bytes expected, {bytes.Length} left");
        return bytes;
    }

    private static void WriteCounted(AESWriter w, byte[] bytes)
    {
        w.WriteInt(bytes.Length);
        w.WriteBytes(bytes);
    }
}

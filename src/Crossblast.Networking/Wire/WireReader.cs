using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Crossblast.Networking;

/// <summary>Reads what <see cref="WireWriter"/> wrote; any truncation or bad tag throws <see cref="WireFormatException"/>.</summary>
public sealed class WireReader
{
    private byte[] data = [];
    private int end;

    /// <summary>A reader over no bytes; point it at a message with <see cref="Reset"/>.</summary>
    public WireReader() { }

    /// <summary>A reader over <paramref name="segment"/>.</summary>
    public WireReader(ArraySegment<byte> segment) => Reset(segment);

    /// <summary>Position in the underlying array.</summary>
    public int Position { get; private set; }

    /// <summary>Bytes left to read.</summary>
    public int Remaining => end - Position;

    /// <summary>The underlying array (for forwarding a tail without copying).</summary>
    public byte[] Array => data;

    /// <summary>Points the reader at <paramref name="segment"/>.</summary>
    public void Reset(ArraySegment<byte> segment)
    {
        data = segment.Array ?? [];
        Position = segment.Offset;
        end = segment.Offset + segment.Count;
    }

    /// <summary>The unread bytes.</summary>
    public ArraySegment<byte> Rest => new(data, Position, end - Position);

    /// <summary>Returns the unread bytes, not copied, and reads past them.</summary>
    public ArraySegment<byte> ReadRest()
    {
        var rest = Rest;
        Position = end;
        return rest;
    }

    /// <summary>Returns the next <paramref name="count"/> bytes, not copied, and reads past them.</summary>
    public ArraySegment<byte> ReadBytes(int count)
    {
        Need(count);
        var bytes = new ArraySegment<byte>(data, Position, count);
        Position += count;
        return bytes;
    }

    /// <summary>Throws unless every byte has been read.</summary>
    public void ExpectEnd()
    {
        if (Position != end) throw new WireFormatException($"{end - Position} unexpected bytes after the message.");
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        Need(1);
        return data[Position++];
    }

    /// <summary>Reads a bool; bytes other than 0 and 1 are refused.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"{b} is not a bool."),
    };

    /// <summary>Reads a 32-bit signed number.</summary>
    public int ReadInt()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Position));
        Position += 4;
        return v;
    }

    /// <summary>Reads an unsigned 16-bit number.</summary>
    public ushort ReadUShort()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Position));
        Position += 2;
        return v;
    }

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(Position));
        Position += 4;
        return v;
    }

    /// <summary>Reads a 64-bit float.</summary>
    public double ReadDouble()
    {
        Need(8);
        var v = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(Position));
        Position += 8;
        return v;
    }

    /// <summary>Reads a count and checks it against <paramref name="max"/>.</summary>
    public int ReadCount(int max = WireLimits.MaxElements)
    {
        uint v = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new WireFormatException("A count is longer than five bytes.");
            var b = ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        if (v > (uint)max) throw new WireFormatException($"A count of {v} is over the limit of {max}.");
        return (int)v;
    }

    /// <summary>Reads a string of at most <see cref="WireLimits.MaxStringBytes"/> bytes.</summary>
    public string ReadString()
    {
        var n = ReadCount(WireLimits.MaxStringBytes);
        Need(n);
        string s;
        try
        {
            s = new UTF8Encoding(false, true).GetString(data, Position, n);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("A string is not valid UTF-8.");
        }
        Position += n;
        return s;
    }

    /// <summary>Reads a string and checks its length in characters.</summary>
    public string ReadName(int maxLength = WireLimits.MaxNameLength)
    {
        var s = ReadString();
        if (s.Length > maxLength) throw new WireFormatException($"A name of {s.Length} characters is longer than {maxLength}.");
        return s;
    }

    /// <summary>Checks what <see cref="ReadName"/> would read, without building the string.</summary>
    public void SkipName(int maxLength = WireLimits.MaxNameLength)
    {
        var n = ReadCount(WireLimits.MaxStringBytes);
        Need(n);
        var bytes = data.AsSpan(Position, n);
        if (!Utf8.IsValid(bytes)) throw new WireFormatException("A string is not valid UTF-8.");
        var length = Encoding.UTF8.GetCharCount(bytes);
        if (length > maxLength) throw new WireFormatException($"A name of {length} characters is longer than {maxLength}.");
        Position += n;
    }

    /// <summary>Reads three floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads four floats (x, y, z, w).</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a tagged value written by <see cref="WireWriter.WriteValue(object?)"/>.</summary>
    public object? ReadValue() => ReadValue(0);

    /// <summary>Reads a property table.</summary>
    public Dictionary<string, object?> ReadProperties()
    {
        var n = ReadCount();
        var result = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = ReadName();
            result[key] = ReadValue();
        }
        return result;
    }

    /// <summary>Reads a string array with a count.</summary>
    public string[] ReadStrings()
    {
        var n = ReadCount();
        var result = new string[n];
        for (var i = 0; i < n; i++) result[i] = ReadName();
        return result;
    }

    /// <summary>Checks a tagged value and steps over it without building it.</summary>
    public void SkipValue() => SkipValue(0);

    /// <summary>Checks that an object array follows and steps over it without building it.</summary>
    public void SkipObjectArray()
    {
        Need(1);
        if (data[Position] != (byte)ValueTag.ObjectArray) throw new WireFormatException($"An object array was expected, not a value tagged {data[Position]}.");
        SkipValue(0);
    }

    private object? ReadValue(int depth)
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Int: return ReadInt();
            case ValueTag.Float: return ReadFloat();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.Bool: return ReadBool();
            case ValueTag.String: return ReadString();
            case ValueTag.Byte: return ReadByte();
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.Quaternion: return ReadQuaternion();
            case ValueTag.IntArray: return ReadArray(4, ReadInt);
            case ValueTag.FloatArray: return ReadArray(4, ReadFloat);
            case ValueTag.BoolArray: return ReadArray(1, ReadBool);
            case ValueTag.StringArray: return ReadArray(1, ReadString);
            case ValueTag.ByteArray:
            {
                var n = ReadCount(WireLimits.MaxStringBytes);
                Need(n);
                var bytes = data.AsSpan(Position, n).ToArray();
                Position += n;
                return bytes;
            }
            case ValueTag.Vector3Array: return ReadArray(12, ReadVector3);
            case ValueTag.QuaternionArray: return ReadArray(16, ReadQuaternion);
            case ValueTag.ObjectArray:
            {
                if (depth >= WireLimits.MaxDepth) throw new WireFormatException("Object arrays are nested too deep.");
                var n = ReadCount();
                Need(n);
                var items = new object?[n];
                for (var i = 0; i < n; i++) items[i] = ReadValue(depth + 1);
                return items;
            }
            default: throw new WireFormatException($"Unknown value tag {(byte)tag}.");
        }
    }

    private void SkipValue(int depth)
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Int or ValueTag.Float: Skip(4); break;
            case ValueTag.Double: Skip(8); break;
            case ValueTag.Bool: ReadBool(); break;
            case ValueTag.Byte: Skip(1); break;
            case ValueTag.String: SkipString(); break;
            case ValueTag.Vector3: Skip(12); break;
            case ValueTag.Quaternion: Skip(16); break;
            case ValueTag.IntArray or ValueTag.FloatArray: Skip(ReadCount() * 4); break;
            case ValueTag.BoolArray:
                for (int i = 0, n = ReadCount(); i < n; i++) ReadBool();
                break;
            case ValueTag.StringArray:
                for (int i = 0, n = ReadCount(); i < n; i++) SkipString();
                break;
            case ValueTag.ByteArray: Skip(ReadCount(WireLimits.MaxStringBytes)); break;
            case ValueTag.Vector3Array: Skip(ReadCount() * 12); break;
            case ValueTag.QuaternionArray: Skip(ReadCount() * 16); break;
            case ValueTag.ObjectArray:
                if (depth >= WireLimits.MaxDepth) throw new WireFormatException("Object arrays are nested too deep.");
                for (int i = 0, n = ReadCount(); i < n; i++) SkipValue(depth + 1);
                break;
            default: throw new WireFormatException($"Unknown value tag {(byte)tag}.");
        }
    }

    private T[] ReadArray<T>(int minBytes, Func<T> read)
    {
        var n = ReadCount();
        Need(n * minBytes);
        var items = new T[n];
        for (var i = 0; i < n; i++) items[i] = read();
        return items;
    }

    private void SkipString()
    {
        var n = ReadCount(WireLimits.MaxStringBytes);
        Need(n);
        if (!Utf8.IsValid(data.AsSpan(Position, n))) throw new WireFormatException("A string is not valid UTF-8.");
        Position += n;
    }

    private void Skip(int n)
    {
        Need(n);
        Position += n;
    }

    private void Need(int n)
    {
        if (n < 0 || end - Position < n) throw new WireFormatException("The message ends too early.");
    }
}

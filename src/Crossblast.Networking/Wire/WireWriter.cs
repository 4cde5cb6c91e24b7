using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Crossblast.Networking;

/// <summary>Builds one message (or one state stream) in a reusable, growing buffer; little-endian throughout.</summary>
public sealed class WireWriter
{
    private byte[] buffer;

    /// <summary>A writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The written bytes, valid until the next write or reset.</summary>
    public ArraySegment<byte> Written => new(buffer, 0, Length);

    /// <summary>Forgets what was written and keeps the buffer.</summary>
    public void Reset() => Length = 0;

    /// <summary>A copy of the written bytes.</summary>
    public byte[] ToArray() => Written.ToArray();

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[Length++] = value;
    }

    /// <summary>Writes a bool as one byte.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 32-bit signed number.</summary>
    public void WriteInt(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>Writes an unsigned 16-bit number.</summary>
    public void WriteUShort(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Length), value);
        Length += 2;
    }

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>Writes a 64-bit float.</summary>
    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    /// <summary>Writes a length or count as a variable-length unsigned number.</summary>
    public void WriteCount(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        var v = (uint)value;
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>Writes a UTF-8 string with its byte length; longer than <see cref="WireLimits.MaxStringBytes"/> is refused.</summary>
    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > WireLimits.MaxStringBytes)
            throw new ArgumentException($"A string of {bytes} bytes is longer than the {WireLimits.MaxStringBytes} bytes a message may carry.");
        WriteCount(bytes);
        Ensure(bytes);
        Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
        Length += bytes;
    }

    /// <summary>Writes three floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Writes four floats (x, y, z, w).</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>Appends raw bytes without a length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>
    /// Writes a tagged value: null, int, float, double, bool, string, byte, Vector3, Quaternion, an array of one of these,
    /// or an object array of these; any other type is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    /// <summary>Writes a property table: a count, then key and tagged value pairs.</summary>
    public void WriteProperties(IReadOnlyDictionary<string, object?> properties)
    {
        CheckCount(properties.Count);
        WriteCount(properties.Count);
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>Writes a string array with a count.</summary>
    public void WriteStrings(IReadOnlyList<string> values)
    {
        CheckCount(values.Count);
        WriteCount(values.Count);
        foreach (var s in values) WriteString(s);
    }

    private void WriteValue(object? value, int depth)
    {
        switch (value)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteInt(i); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case bool b: WriteByte((byte)ValueTag.Bool); WriteBool(b); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case byte b: WriteByte((byte)ValueTag.Byte); WriteByte(b); break;
            case Vector3 v: WriteByte((byte)ValueTag.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            case int[] a: WriteArray(ValueTag.IntArray, a, WriteInt); break;
            case float[] a: WriteArray(ValueTag.FloatArray, a, WriteFloat); break;
            case bool[] a: WriteArray(ValueTag.BoolArray, a, WriteBool); break;
            case string[] a: WriteArray(ValueTag.StringArray, a, s => WriteString(s ?? throw new ArgumentException("A string array element is null."))); break;
            case byte[] a:
                WriteByte((byte)ValueTag.ByteArray);
                if (a.Length > WireLimits.MaxStringBytes) throw new ArgumentException($"A byte array of {a.Length} bytes is longer than {WireLimits.MaxStringBytes}.");
                WriteCount(a.Length);
                WriteRaw(a);
                break;
            case Vector3[] a: WriteArray(ValueTag.Vector3Array, a, WriteVector3); break;
            case Quaternion[] a: WriteArray(ValueTag.QuaternionArray, a, WriteQuaternion); break;
            case object?[] a:
                if (depth >= WireLimits.MaxDepth) throw new ArgumentException($"Object arrays are nested deeper than {WireLimits.MaxDepth}.");
                WriteByte((byte)ValueTag.ObjectArray);
                CheckCount(a.Length);
                WriteCount(a.Length);
                foreach (var item in a) WriteValue(item, depth + 1);
                break;
            default:
                throw new ArgumentException($"A value of type {value.GetType().Name} cannot be sent: use int, float, double, bool, string, byte, Vector3, Quaternion, arrays of these or object[].");
        }
    }

    private void WriteArray<T>(ValueTag tag, T[] items, Action<T> write)
    {
        CheckCount(items.Length);
        WriteByte((byte)tag);
        WriteCount(items.Length);
        foreach (var item in items) write(item);
    }

    private static void CheckCount(int count)
    {
        if (count > WireLimits.MaxElements) throw new ArgumentException($"{count} elements are more than the {WireLimits.MaxElements} a message may carry.");
    }

    private void Ensure(int more)
    {
        if (Length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
    }
}

/*
 * Turns valid messages into damaged ones: Next copies a random corpus entry and has Mutate change
 * the copy in place one to four times. Changes stack, so each works on the length and bytes the
 * last one left, even on an empty list. The corpus itself stays unmodified and needs at least one
 * entry, since Next indexes it without a check.
 */
using System.Buffers.Binary;

namespace Crossblast.Bench;

/// <summary>
/// Makes fuzz inputs from a corpus of valid messages: one to four byte-level changes (bit flips, boundary bytes,
/// boundary 32-bit numbers and floats, inserted, removed or repeated runs, truncation, splicing with another seed).
/// </summary>
internal sealed class FuzzMutator(Random random, IReadOnlyList<byte[]> corpus)
{
    private static readonly int[] Ints = [0, 1, -1, 2, 7, 8, 9, 100, 127, 128, 255, 256, 4095, 4096, 4097, 65535, 65536, 99_999, 100_000, 100_001, int.MaxValue, int.MinValue, int.MaxValue / 100_000, -100_000];
    private static readonly float[] Floats = [0f, -0f, 1f, -1f, 0.5f, 14.5f, 1e30f, -1e30f, 1e-30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, float.Epsilon, 3e9f];
    private static readonly byte[] Bytes = [0, 1, 2, 0x7F, 0x80, 0xFF, 0xFE, 0x3F, 0x40, 15, 16];

    public IReadOnlyList<byte[]> Corpus => corpus;

    public byte[] Next()
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        var changes = 1 + random.Next(4);
        for (var i = 0; i < changes; i++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> data)
    {
        // The first byte names the message: kept most of the time so the input reaches past the type switch.
        var from = data.Count > 1 && random.Next(8) != 0 ? 1 : 0;
        // From here on, at is a valid index unless the list is empty, when both from and at are 0.
        var at = data.Count > from ? random.Next(from, data.Count) : 0;
        // A case whose guard fails lands in default, as does a draw of 8, so data too short for a
        // change gets spliced instead.
        switch (random.Next(9))
        {
            case 0 when data.Count > from:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > from:
                data[at] = Bytes[random.Next(Bytes.Length)];
                break;
            case 2 when data.Count >= from + 4:
                // The upper bound is exclusive, so the last start leaves exactly four bytes: with
                // 5 bytes and from 1, the only start is 1.
                Write(data, random.Next(from, data.Count - 3), LittleEndian(Ints[random.Next(Ints.Length)]));
                break;
            case 3 when data.Count >= from + 4:
                Write(data, random.Next(from, data.Count - 3), LittleEndian(BitConverter.SingleToInt32Bits(Floats[random.Next(Floats.Length)])));
                break;
            case 4:
            {
                var run = new byte[1 + random.Next(8)];
                random.NextBytes(run);
                // The one case without a guard, as it can also fill an empty list.
                data.InsertRange(Math.Min(at, data.Count), run);
                break;
            }
            case 5 when data.Count > from:
                data.RemoveRange(at, Math.Min(1 + random.Next(8), data.Count - at));
                break;
            case 6 when data.Count > from:
            {
                var length = Math.Min(1 + random.Next(16), data.Count - at);
                var run = data.GetRange(at, length);
                // A quarter of the time the run is repeated up to 200 times, otherwise up to 4.
                // The length is checked before each insertion, so the list can pass 20,000 by at
                // most 15 bytes here.
                var times = 1 + random.Next(random.Next(4) == 0 ? 200 : 4);
                for (var t = 0; t < times && data.Count < 20_000; t++) data.InsertRange(at, run);
                break;
            }
            case 7 when data.Count > from + 1:
                // Keeps the first at bytes, which is none when at is 0.
                data.RemoveRange(at, data.Count - at);
                break;
            default:
            {
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length <= 1) break;
                // Starting at 1 leaves out the other message's type byte. Its tail replaces
                // everything from at on: with at 4 and an 8-byte message cut at 6, the result is 4
                // + 2 = 6 bytes.
                var start = random.Next(1, other.Length);
                data.RemoveRange(Math.Min(at, data.Count), data.Count - Math.Min(at, data.Count));
                data.AddRange(other.AsSpan(start).ToArray());
                break;
            }
        }
    }

    private static byte[] LittleEndian(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static void Write(List<byte> data, int at, byte[] bytes)
    {
        // Overwrites without growing the list; bytes past its end are dropped.
        for (var i = 0; i < bytes.Length && at + i < data.Count; i++) data[at + i] = bytes[i];
    }
}

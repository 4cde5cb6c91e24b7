using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Crossblast.Relay;

/// <summary>
/// Rejoin tokens that any relay holding the same key can check, with no memory of issuing them: a random nonce, the
/// room's instance and the first half of HMAC-SHA256(key, nonce | instance | actor number | room name), as hex. The
/// instance is drawn when a room is created and kept when it is made again, so a token of an earlier room that bore the
/// same name holds no seat in this one.
/// </summary>
internal sealed class RejoinTokens(byte[] key)
{
    private const int NonceBytes = 16;
    private const int InstanceBytes = sizeof(ulong);
    private const int SignedBytes = NonceBytes + InstanceBytes;
    private const int MacBytes = 16;

    /// <summary>Characters of a token.</summary>
    public const int Length = 2 * (SignedBytes + MacBytes);

    /// <summary>The instance of a room created now, from the system's secure source.</summary>
    public static ulong NewInstance() => BinaryPrimitives.ReadUInt64BigEndian(RandomNumberGenerator.GetBytes(InstanceBytes));

    /// <summary>A new token for seat <paramref name="actor"/> of room <paramref name="room"/>, instance <paramref name="instance"/>.</summary>
    public string Issue(string room, ulong instance, int actor)
    {
        Span<byte> token = stackalloc byte[SignedBytes + MacBytes];
        RandomNumberGenerator.Fill(token[..NonceBytes]);
        BinaryPrimitives.WriteUInt64BigEndian(token[NonceBytes..], instance);
        Sign(room, actor, token[..SignedBytes], token[SignedBytes..]);
        return Convert.ToHexString(token);
    }

    /// <summary>
    /// True when <paramref name="token"/> was issued with this key for that seat of a room of that name, whose
    /// instance it gives; checked in constant time.
    /// </summary>
    public bool Verifies(string room, int actor, string token, out ulong instance)
    {
        instance = 0;
        if (token.Length != Length) return false;
        Span<byte> given = stackalloc byte[SignedBytes + MacBytes];
        if (Convert.FromHexString(token, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != given.Length) return false;
        Span<byte> expected = stackalloc byte[MacBytes];
        Sign(room, actor, given[..SignedBytes], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[SignedBytes..])) return false;
        instance = BinaryPrimitives.ReadUInt64BigEndian(given[NonceBytes..]);
        return true;
    }

    private void Sign(string room, int actor, ReadOnlySpan<byte> nonceAndInstance, Span<byte> mac)
    {
        // Nonce, instance and number have fixed lengths, so the room name that ends the message cannot be shifted into them.
        var message = new byte[SignedBytes + sizeof(int) + Encoding.UTF8.GetByteCount(room)];
        nonceAndInstance.CopyTo(message);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(SignedBytes), actor);
        Encoding.UTF8.GetBytes(room, message.AsSpan(SignedBytes + sizeof(int)));
        Span<byte> full = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, message, full);
        full[..MacBytes].CopyTo(mac);
    }
}

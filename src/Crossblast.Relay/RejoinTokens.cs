using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Crossblast.Relay;

/// <summary>
/// Rejoin tokens that any relay holding the same key can check, with no memory of issuing them: a random nonce and the
/// first half of HMAC-SHA256(key, nonce | actor number | room name), as hex.
/// </summary>
internal sealed class RejoinTokens(byte[] key)
{
    private const int NonceBytes = 16;
    private const int MacBytes = 16;

    /// <summary>Characters of a token.</summary>
    public const int Length = 2 * (NonceBytes + MacBytes);

    /// <summary>A new token for seat <paramref name="actor"/> of room <paramref name="room"/>.</summary>
    public string Issue(string room, int actor)
    {
        Span<byte> token = stackalloc byte[NonceBytes + MacBytes];
        RandomNumberGenerator.Fill(token[..NonceBytes]);
        Sign(room, actor, token[..NonceBytes], token[NonceBytes..]);
        return Convert.ToHexString(token);
    }

    /// <summary>True when <paramref name="token"/> was issued with this key for that seat of that room; checked in constant time.</summary>
    public bool Verifies(string room, int actor, string token)
    {
        if (token.Length != Length) return false;
        Span<byte> given = stackalloc byte[NonceBytes + MacBytes];
        if (Convert.FromHexString(token, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != given.Length) return false;
        Span<byte> expected = stackalloc byte[MacBytes];
        Sign(room, actor, given[..NonceBytes], expected);
        return CryptographicOperations.FixedTimeEquals(expected, given[NonceBytes..]);
    }

    private void Sign(string room, int actor, ReadOnlySpan<byte> nonce, Span<byte> mac)
    {
        // Nonce and number have fixed lengths, so the room name that ends the message cannot be shifted into them.
        var message = new byte[NonceBytes + sizeof(int) + Encoding.UTF8.GetByteCount(room)];
        nonce.CopyTo(message);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(NonceBytes), actor);
        Encoding.UTF8.GetBytes(room, message.AsSpan(NonceBytes + sizeof(int)));
        Span<byte> full = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, message, full);
        full[..MacBytes].CopyTo(mac);
    }
}

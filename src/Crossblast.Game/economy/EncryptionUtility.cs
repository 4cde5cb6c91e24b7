/*
 * Turns text into Base64 AES-CBC cipher text and back, and makes IVs and MD5 digests. The string
 * overloads encode key and IV as UTF-8 and call the byte overloads, which check their arguments
 * before the internal block methods run the cipher. Zero padding carries no length, so deciphered
 * text keeps its trailing NULs and the caller has to strip them. No state is shared between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Crossblast.Game.Economy;

/// <summary>AES-CBC with zero padding, IV text and MD5 digests for the enciphered store.</summary>
public static class EncryptionUtility
{
    private const int BlockBytes = 16;

    /// <summary>16 characters of a random GUID: their ASCII bytes are a 128-bit IV.</summary>
    public static string GenerateIV() => Guid.NewGuid().ToString("D")[..BlockBytes];

    /// <summary>
    /// A null key or IV is passed on as null, so CheckKeyAndIV reports it under its own name
    /// instead of GetBytes failing first.
    /// </summary>
    public static string AESEncrypt(string Text, string Key, string IV)
        => AESEncrypt(Text, Key is null ? null! : Encoding.UTF8.GetBytes(Key), IV is null ? null! : Encoding.UTF8.GetBytes(IV));

    public static string AESEncrypt(string Text, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(Text)) throw new ArgumentNullException("plainText");
        CheckKeyAndIV(Key, IV);
        return Convert.ToBase64String(EncryptZeroPadded(Encoding.UTF8.GetBytes(Text), Key, IV));
    }

    public static string AESDecrypt(string Text, string Key, string IV)
        => AESDecrypt(Text, Key is null ? null! : Encoding.UTF8.GetBytes(Key), IV is null ? null! : Encoding.UTF8.GetBytes(IV));

    /// <summary>The deciphered text with the padding's NUL characters still on it.</summary>
    public static string AESDecrypt(string Text, byte[] Key, byte[] IV)
    {
        // The exception's parameter name is "cipherText", although the parameter is called Text.
        if (string.IsNullOrEmpty(Text)) throw new ArgumentNullException("cipherText");
        CheckKeyAndIV(Key, IV);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(Text);
        }
        catch (FormatException e)
        {
            // Bad Base64 surfaces as the same exception type that DecryptBlocks throws for a bad
            // length, so one catch covers both.
            throw new CryptographicException("The cipher text is not valid Base64.", e);
        }
        var plain = DecryptBlocks(cipher, Key, IV);
        // GetString would keep a leading UTF-8 byte order mark as a character, so its three bytes
        // are skipped.
        var preamble = Encoding.UTF8.Preamble;
        var skip = plain.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(plain, skip, plain.Length - skip);
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string MD5Encrypt(string str) => MD5Encrypt(Encoding.UTF8.GetBytes(str));

    public static string MD5Encrypt(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input));

    /// <summary>AES-CBC of <paramref name="plain"/> padded with zero bytes to whole blocks (none added to whole blocks).</summary>
    internal static byte[] EncryptZeroPadded(byte[] plain, byte[] key, byte[] iv)
    {
        // Integer division rounds up to whole blocks: 17 bytes give 32 / 16 * 16 = 32, while 16
        // bytes stay 16.
        var padded = new byte[(plain.Length + BlockBytes - 1) / BlockBytes * BlockBytes];
        plain.CopyTo(padded, 0);
        using var aes = MakeAes(key);
        // The buffer is already padded by hand; another padding mode could add bytes.
        return aes.EncryptCbc(padded, iv, PaddingMode.None);
    }

    /// <summary>AES-CBC deciphering that keeps any padding.</summary>
    internal static byte[] DecryptBlocks(byte[] cipher, byte[] key, byte[] iv)
    {
        if (cipher.Length == 0 || cipher.Length % BlockBytes != 0)
            throw new CryptographicException($"The cipher text holds {cipher.Length} bytes, not a whole number of {BlockBytes}-byte blocks.");
        using var aes = MakeAes(key);
        return aes.DecryptCbc(cipher, iv, PaddingMode.None);
    }

    private static void CheckKeyAndIV(byte[] Key, byte[] IV)
    {
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        // Lengths count bytes, so a text key with non-ASCII characters reaches 16 with fewer
        // characters.
        if (Key.Length is not (16 or 24 or 32))
            throw new ArgumentException($"An AES key is 16, 24 or 32 bytes, not {Key.Length}.", nameof(Key));
        if (IV.Length != BlockBytes) throw new ArgumentException($"An AES IV is {BlockBytes} bytes, not {IV.Length}.", nameof(IV));
    }

    /// <summary>
    /// The caller owns the returned object and must dispose it.
    /// </summary>
    private static Aes MakeAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}

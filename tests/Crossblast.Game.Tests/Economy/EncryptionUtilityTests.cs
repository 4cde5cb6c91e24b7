/*
 * Pins the cipher and digest helpers to published test vectors and to their own conventions. The
 * byte-level AES methods are compared with known CBC answers, then the text methods are run as a
 * round trip with Base64 output and zero padding. The remaining tests fix the shape of a generated
 * IV, the MD5 digests and the exceptions raised for bad input. Stored data depends on these
 * formats, so a change that breaks a test here may make existing saves unreadable.
 */
using System.Security.Cryptography;
using System.Text;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Economy;

public sealed class EncryptionUtilityTests
{
    private const string NistIV = "000102030405060708090a0b0c0d0e0f";
    /// <summary>
    /// Sixty-four bytes, exactly four AES blocks, so zero padding has nothing to add.
    /// </summary>
    private const string NistPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";

    // NIST SP 800-38A, F.2.1, F.2.3 and F.2.5 (CBC-AES128, -192, -256).
    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c",
        "7649ab765c4356d1b50baa1e0a3c29ae1d1136253e89bd02f2bbc21249c52babc5f23e7596be22218ad1ad2424016c9b03ef2af7f714f233584e41cd0480dcf0")]
    [InlineData("8e73b0f7da0e6452c810f32b809079e562f8ead2522c6b7b",
        "4f021defd20d2efaf53c8366b8dcab652a47eb044f7b906212882bbd3d592677101129bb84c3bd213b7ba9db53fdfe7b2ed01d481eef4ef5d0f2d49969373fc1")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
        "f58c4cee54af213098ac76a5b9a46b9ecd57e1900576630fdea3d6dbfa7b7f87600533aa8537f4c2ebf43489f8b84744fc41824b1f9ca12d0dc4f1501dea449f")]
    public void Whole_blocks_match_the_known_answers_without_padding(string key, string cipher)
    {
        // The key length picks the AES variant: the rows hold 16, 24 and 32 bytes.
        var k = Convert.FromHexString(key);
        var iv = Convert.FromHexString(NistIV);
        Assert.Equal(cipher, Convert.ToHexStringLower(EncryptionUtility.EncryptZeroPadded(Convert.FromHexString(NistPlain), k, iv)));
        Assert.Equal(NistPlain, Convert.ToHexStringLower(EncryptionUtility.DecryptBlocks(Convert.FromHexString(cipher), k, iv)));
    }

    [Theory]
    [InlineData("7", 16)]
    [InlineData("-2147483648", 16)]
    [InlineData("exactly16bytes!!", 16)]
    [InlineData("seventeen bytes!!", 32)]
    [InlineData("Zoë", 16)]
    public void Text_is_zero_padded_to_whole_blocks_and_deciphers_with_its_padding(string text, int cipherBytes)
    {
        var key = "0123456789abcdef0123456789abcdef";
        var iv = EncryptionUtility.GenerateIV();
        var cipher = EncryptionUtility.AESEncrypt(text, key, iv);
        Assert.Equal(cipherBytes, Convert.FromBase64String(cipher).Length);
        // Padding is counted in UTF-8 bytes, not characters: "Zoë" has three characters but four
        // bytes, so twelve zeros follow, while the 17-byte text takes a second block and fifteen
        // zeros. Decryption does not strip them, so callers get them back.
        var padding = cipherBytes - Encoding.UTF8.GetByteCount(text);
        Assert.Equal(text + new string('\0', padding), EncryptionUtility.AESDecrypt(cipher, key, iv));
    }

    [Fact]
    public void The_iv_is_the_first_sixteen_characters_of_a_fresh_guid()
    {
        var a = EncryptionUtility.GenerateIV();
        var b = EncryptionUtility.GenerateIV();
        // Eight digits, a dash, four digits, a dash and two more digits make sixteen characters,
        // one AES block when used as ASCII bytes. The fixed 4 is the GUID version digit.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]$", a);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_the_reference_suite(string text, string digest)
    {
        Assert.Equal(digest, EncryptionUtility.MD5Encrypt(text));
        // The string overload must agree with hashing the UTF-8 bytes, and both give lowercase
        // hex.
        Assert.Equal(digest, EncryptionUtility.MD5Encrypt(Encoding.UTF8.GetBytes(text)));
    }

    [Theory]
    [InlineData(true, "", "", "", "plainText")]
    [InlineData(true, "x", "", "", "Key")]
    [InlineData(true, "x", "0123456789abcdef", "", "IV")]
    [InlineData(false, "", "", "", "cipherText")]
    [InlineData(false, "AAAAAAAAAAAAAAAAAAAAAA==", "", "x", "Key")]
    [InlineData(false, "AAAAAAAAAAAAAAAAAAAAAA==", "0123456789abcdef", "", "IV")]
    [InlineData(true, "x", "short key", "0123456789abcdef", "Key")]
    public void Missing_arguments_are_refused_in_order(bool encrypt, string text, string key, string iv, string named)
    {
        // Each row fills in one more argument, so the name shows that text is checked before key
        // and key before IV. The last row has all three, but its nine-character key is not a valid
        // AES length. ThrowsAny also accepts subclasses such as ArgumentNullException.
        var error = Assert.ThrowsAny<ArgumentException>(() =>
            encrypt ? EncryptionUtility.AESEncrypt(text, key, iv) : EncryptionUtility.AESDecrypt(text, key, iv));
        Assert.Equal(named, error.ParamName);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void Cipher_text_that_is_not_whole_base64_blocks_is_an_error(string cipher)
    {
        // The first row is not Base64; the others decode to a length that is not a multiple of 16.
        // Throws needs the exact type, so a FormatException from the Base64 step would fail the
        // test.
        Assert.Throws<CryptographicException>(() => EncryptionUtility.AESDecrypt(cipher, "0123456789abcdef", "0123456789abcdef"));
    }
}

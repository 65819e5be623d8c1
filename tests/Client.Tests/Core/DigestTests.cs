/*
 * Pins the MD5 and SHA-256 helpers to lower-case hex of the text's UTF-8 bytes, using well-known
 * digests and, for a non-ASCII letter, the platform's own hash.
 */
namespace Client.Tests.Core;

public class DigestTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_is_lower_case_hex_of_utf8(string text, string expected) =>
        Assert.Equal(expected, MD5Wrapper.Md5Sum(text));

    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void Sha256_is_lower_case_hex_of_utf8(string text, string expected) =>
        Assert.Equal(expected, CryptoSHAHashHelper.getHashSha256(text));

    [Fact]
    public void Non_ascii_text_is_hashed_as_utf8()
    {
        // ASCII has the same bytes in many encodings; "é" takes two in UTF-8, so only this test
        // would notice another encoding.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("é"u8)), MD5Wrapper.Md5Sum("é"));
        Assert.Equal(32, MD5Wrapper.Md5Sum("é").Length);
    }
}

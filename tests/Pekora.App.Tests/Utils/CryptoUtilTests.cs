using Orvanta.Scripts.Utils;

namespace Pekora.App.Tests.Utils;

public class CryptoUtilTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("hello", "5d41402abc4b2a76b9719d911017c592")]
    [InlineData("https://example.org/a.png", "74ce1eb9e15513814a1ef3ebf232cd14")]
    [InlineData("Çığ ölçü", "5a25c4fd2f103d53d16943c7cdd7a011")]
    public void Md5_is_the_lowercase_hex_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, CryptoUtil.CalculateMD5Hash(text));
}

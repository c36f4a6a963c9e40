/*
 * Checks that Base64Text encodes and decodes known pairs, ignores whitespace while decoding, and
 * reports malformed text with a message that names the problem.
 */
using System.Text;
using Vexel.Engine.Security;

namespace Vexel.Engine.Tests.Security;

public class Base64TextTests
{
    // RFC 4648 test vectors.
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void EncodesAndDecodesTheStandardVectors(string plain, string encoded)
    {
        Assert.Equal(encoded, Base64Text.Encode(Encoding.ASCII.GetBytes(plain)));
        Assert.Equal(plain, Encoding.ASCII.GetString(Base64Text.Decode(encoded)));
    }

    [Fact]
    public void Decode_SkipsLineBreaksAndSpaces()
    {
        // 200 bytes give 268 characters, so chunks of 64 make four full lines and one of 12, and
        // the last group ends in padding.
        var bytes = Enumerable.Range(0, 200).Select(i => (byte)(i * 37)).ToArray();
        string wrapped = string.Join("\r\n  ", Base64Text.Encode(bytes).Chunk(64).Select(c => new string(c)));

        Assert.Equal(bytes, Base64Text.Decode("\n\t" + wrapped + " \n"));
    }

    /// <summary>
    /// Positions count from 0: in "Zm9v-mFy" the '-' is at 4. The no-break space must be rejected,
    /// although ordinary spaces are skipped.
    /// </summary>
    [Theory]
    [InlineData("Zm9vYg", "not a multiple of 4")]
    [InlineData("Zm9v-mFy", "URL-safe character '-' at position 4")]
    [InlineData("Zm9v_mFy", "URL-safe character '_' at position 4")]
    [InlineData("Zm9v*mFy", "character '*' at position 4")]
    [InlineData("Zm9v\u00A0mFy", "character '\u00A0' at position 4")]
    [InlineData("Zg==Zg==", "continues after its '=' padding, at position 4")]
    [InlineData("Z===", "at most 2")]
    public void Decode_InvalidText_SaysWhatIsWrong(string text, string expected)
    {
        var error = Assert.Throws<Base64FormatException>(() => Base64Text.Decode(text));
        Assert.Contains(expected, error.Message);
    }
}

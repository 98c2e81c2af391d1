/*
 * Checks QrCode.CreateQr by reading its image back through QrDecode, and checks size, colours and
 * brace handling. The input is treated as a format string without arguments.
 */
namespace Host.Tests.Diagnostics.Capture;

public sealed class QrCodeTests
{
    /// <summary>
    /// Doubled braces come out single, so "}}X{{" decodes as "}X{", while text without braces
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("a{{b", "a{b")]
    [InlineData("https://kel.example/invite?from=photo&code=}}X{{", "https://kel.example/invite?from=photo&code=}X{")]
    [InlineData("中文邀请 42", "中文邀请 42")]
    public void The_image_is_256_square_and_decodes_to_the_formatted_text(string input, string expected)
    {
        var image = QrCode.CreateQr(input);
        Assert.Equal((256, 256), (image.width, image.height));
        Assert.Equal(expected, QrDecode.Text(image.GetRawTextureData(), 256, 256));
    }

    /// <summary>
    /// With no arguments given, {0} has nothing to stand for, and an unpaired brace is malformed.
    /// </summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("a{b")]
    [InlineData("}")]
    public void A_placeholder_or_a_lone_brace_raises(string input) =>
        Assert.Throws<FormatException>(() => QrCode.CreateQr(input));

    [Fact]
    public void The_code_is_black_on_white_with_a_quiet_zone()
    {
        var image = QrCode.CreateQr("x");
        // Opposite corners are sampled because the white margin must surround the code.
        Assert.Equal(new Color32(255, 255, 255, 255), image.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), image.GetPixel32(255, 255));
        var pixels = image.GetPixels32();
        Assert.Contains(pixels, p => p.r == 0);
        Assert.All(pixels, p => Assert.True(p.r is 0 or 255 && p.a == 255));
    }
}

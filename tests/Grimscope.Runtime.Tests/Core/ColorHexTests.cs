/*
 * Checks that Color.FromHex reads six or eight hex digits in either case, with or without a
 * leading #, and throws FormatException on other text.
 */
using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.Tests.Core;

public class ColorHexTests
{
    /// <summary>
    /// Without a fourth pair of digits alpha is 0xff; with one, as in 80, it is read like the
    /// others.
    /// </summary>
    [Theory]
    [InlineData("#4a2a17", 0x4a, 0x2a, 0x17, 0xff)]
    [InlineData("#C9B79C", 0xc9, 0xb7, 0x9c, 0xff)]
    [InlineData("00fF10", 0x00, 0xff, 0x10, 0xff)]
    [InlineData("#0a0B0c80", 0x0a, 0x0b, 0x0c, 0x80)]
    public void Hex_colours_read_each_byte_of_both_cases(string hex, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));

    /// <summary>
    /// Covers five and seven digits, a letter beyond F, a space inside six characters, and empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#12345G")]
    [InlineData("#12 456")]
    [InlineData("")]
    public void Anything_else_is_refused(string hex) =>
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
}

/*
 * Checks Crc32.Compute against known CRC-32 results for ASCII text, so a change of polynomial or
 * bit order would fail.
 */
namespace ReefAir.Engine.Tests.Core;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_check_sum_is_the_standard_crc32(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));
}

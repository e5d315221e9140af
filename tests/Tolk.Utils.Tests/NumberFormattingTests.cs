/*
 * Pins the results of two number helpers for display, ordinal suffixes and rounding, with cases
 * around their limits.
 */
using Xunit;

namespace Tolk.Utils.Tests;

public class NumberFormattingTests
{
    /// <summary>
    /// The last digit picks the suffix unless the last two are 11 to 13, so 112 gets "th" although
    /// it ends in 2. Zero and negative numbers get none.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(1013, "1013th")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void ToOrdinal(int num, string expected)
    {
        Assert.Equal(expected, OrdinalNumbersPrint.ToOrdinal(num));
    }

    /// <summary>
    /// Digits are cut, not rounded to the nearest: 9999 gives 9900. From 1000 up, two digits stay
    /// if the leading thousands group has one digit (1,234,567 to 1,200,000), otherwise three.
    /// </summary>
    [Theory]
    [InlineData(9, 9)]
    [InlineData(10, 10)]
    [InlineData(15, 10)]
    [InlineData(999, 990)]
    [InlineData(-50, -50)]
    [InlineData(int.MinValue, int.MinValue)]
    [InlineData(1000, 1000)]
    [InlineData(1234, 1200)]
    [InlineData(9999, 9900)]
    [InlineData(12345, 12300)]
    [InlineData(123456, 123000)]
    [InlineData(999999, 999000)]
    [InlineData(5000000, 5000000)]
    [InlineData(1234567, 1200000)]
    [InlineData(12345678, 12300000)]
    [InlineData(123456789, 123000000)]
    [InlineData(1234567890, 1200000000)]
    [InlineData(int.MaxValue, 2100000000)]
    public void RoundKeepsLeadingDigitsAlignedOnThousands(int source, int expected)
    {
        Assert.Equal(expected, PrettyRounding.Round(source));
    }
}

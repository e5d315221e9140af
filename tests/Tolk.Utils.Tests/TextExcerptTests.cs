using Xunit;

namespace Tolk.Utils.Tests;

/// <summary>Outside text reaches messages as a short excerpt, never whole.</summary>
public sealed class TextExcerptTests
{
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("eleven-long", 10, "eleven-lon… (11 characters)")]
    // A cut inside a surrogate pair drops the half: the excerpt stays valid text.
    [InlineData("abcdefghi\U0001F600xyz", 10, "abcdefghi… (14 characters)")]
    public void AnExcerptKeepsTheStartAndTellsTheFullLength(string text, int most, string expected) =>
        Assert.Equal(expected, TextExcerpt.Of(text, most));
}

/*
 * Checks how TriangleBudget picks the draws to keep under a triangle limit, and the on-screen size
 * measure that can rank them. Select fills a caller-supplied array of flags and returns the
 * triangles kept.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public sealed class TriangleBudgetTests
{
    // Draws as (triangles, size on screen); the expected list is what stays drawn.
    [Theory]
    [InlineData(1000, new[] { 300, 300, 300 }, new[] { 0.1f, 0.2f, 0.3f }, new[] { true, true, true })]
    [InlineData(600, new[] { 300, 300, 300 }, new[] { 0.3f, 0.1f, 0.2f }, new[] { true, false, true })]
    [InlineData(100, new[] { 300, 300, 300 }, new[] { 0.3f, 0.1f, 0.2f }, new[] { true, false, false })]
    [InlineData(5000, new[] { 4000, 800, 800, 0 }, new[] { 2f, 0.01f, 0.02f, 0.001f }, new[] { true, false, true, true })]
    public void OverBudgetTheSmallestOnScreenGoFirstAndOnlyAsManyAsItTakes(int budget, int[] triangles, float[] sizes, bool[] expected)
    {
        var keep = new bool[triangles.Length];
        // With 600 allowed and 900 asked for, dropping the 0.1 draw is enough. With 100 allowed
        // the largest draw stays although its 300 exceed the budget. A draw of zero triangles
        // stays however small, since dropping it saves nothing.
        var kept = new TriangleBudget { Triangles = budget }.Select(triangles, sizes, keep);

        Assert.Equal(expected, keep);
        var sum = 0;
        for (var i = 0; i < keep.Length; i++) if (keep[i]) sum += triangles[i];
        Assert.Equal(sum, kept);
    }

    [Fact]
    public void ADrawLooksLargerTheNearerAndTheBiggerItIs()
    {
        var coin = new Aabb(new Vector3(-0.3f), new Vector3(0.3f));
        var hill = new Aabb(new Vector3(-10f), new Vector3(10f));
        Assert.True(TriangleBudget.ScreenSize(coin, 5f) > TriangleBudget.ScreenSize(coin, 50f));
        Assert.True(TriangleBudget.ScreenSize(hill, 50f) > TriangleBudget.ScreenSize(coin, 5f));
        // Zero distance gives the largest float, so such a draw ranks as the biggest.
        Assert.Equal(float.MaxValue, TriangleBudget.ScreenSize(coin, 0f));
    }
}

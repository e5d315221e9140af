/*
 * Checks the smoothing function by stepping it at 0.02 s from rest, and by single calls with a
 * speed cap and a zero step.
 */
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class KitMathTests
{
    [Theory]
    [InlineData(-1f, -0.3f, 0.5f)]
    [InlineData(0f, 10f, 0.2f)]
    [InlineData(5f, 5f, 1f)]
    public void Smooth_damp_from_rest_reaches_the_target_in_a_few_smoothing_times_without_passing_it(float from, float to, float smoothTime)
    {
        // The function keeps its speed here between calls, so the same variable must be passed on
        // every step.
        var velocity = 0f;
        var value = from;
        var steps = (int)(4f * smoothTime / 0.02f);
        for (var i = 0; i < steps; i++)
        {
            var next = KitMath.SmoothDamp(value, to, ref velocity, smoothTime, float.PositiveInfinity, 0.02f);
            Assert.True(MathF.Abs(to - next) <= MathF.Abs(to - value) + 1e-6f);
            value = next;
        }
        Assert.Equal(to, value, 1);
    }

    [Fact]
    public void Smooth_damp_honours_the_speed_cap_and_a_zero_step()
    {
        var velocity = 0f;
        var value = KitMath.SmoothDamp(0f, 100f, ref velocity, 0.1f, 2f, 0.5f);
        // Capped at 2 units per second, half a second covers 1 unit, however far the target is.
        Assert.Equal(1f, value, 4);
        Assert.Equal(2f, velocity, 4);
        Assert.Equal(value, KitMath.SmoothDamp(value, 100f, ref velocity, 0.1f, 2f, 0f));
    }
}

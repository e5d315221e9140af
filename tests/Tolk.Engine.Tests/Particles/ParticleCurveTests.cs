/*
 * Checks how particle curves and colour gradients evaluate between, at and beyond their keys, and
 * how they treat empty, repeated and surplus keys.
 */
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Particles;

public class ParticleCurveTests
{
    /// <summary>
    /// At 0.25 the value is halfway from 2 to 1, so 1.5; at 0.75 it is halfway from 1 to 5, so 3.
    /// Times outside 0 to 1 give the nearest end key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 3f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 5f)]
    public void CurveInterpolatesBetweenKeysAndHoldsItsEnds(float t, float expected)
    {
        // Keys set out of order on purpose: the curve keeps them sorted.
        var curve = new ParticleCurve().SetKey(1f, 5f).SetKey(0f, 2f).SetKey(0.5f, 1f);
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void EmptyCurveAndGradientChangeNothing()
    {
        // One and white are neutral when multiplied.
        Assert.Equal(1f, new ParticleCurve().Evaluate(0.3f));
        Assert.Equal(Color4.White, new ColorGradient().Evaluate(0.3f));
    }

    [Fact]
    public void GradientBlendsColourAndAlphaAndReplacesAKeyAtTheSameTime()
    {
        var g = new ColorGradient()
            .SetKey(0f, new Color4(255, 0, 0))
            .SetKey(1f, new Color4(0, 0, 255, 0))
            .SetKey(1f, new Color4(0, 0, 255, 255));
        Assert.Equal(2, g.KeyCount);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(new Color4(128, 0, 128), g.Evaluate(0.5f));
        Assert.Equal(new Color4(0, 0, 255), g.Evaluate(1f));
    }

    [Fact]
    public void DefaultFadeIsOpaqueUntilTheLastThirdThenGone()
    {
        var g = ColorGradient.FadeOut();
        Assert.Equal(255, g.Evaluate(0.5f).A);
        Assert.InRange((int)g.Evaluate(0.85f).A, 100, 160);
        Assert.Equal(0, g.Evaluate(1f).A);
    }

    [Fact]
    public void KeysAreBounded()
    {
        var g = new ColorGradient();
        // The times are all different, and 0.95 is none of them, so the last call needs a new key
        // instead of replacing one.
        for (var i = 0; i < ColorGradient.MaxKeys; i++) g.SetKey(i / 10f, Color4.White);
        Assert.Throws<InvalidOperationException>(() => g.SetKey(0.95f, Color4.White));
    }
}

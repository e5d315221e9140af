/*
 * Checks how slider settings become volumes: a setting is limited to 0..1 and squared, and the
 * result is then scaled by the gains of the sound or track.
 */
using Tolk.Engine.Audio;
using Xunit;

namespace Tolk.Engine.Tests.Audio;

public sealed class AudioMixTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void SliderPositionMapsToItsSquare(float setting, float gain) => Assert.Equal(gain, AudioMix.Gain(setting), 6);

    /// <summary>
    /// With the slider at 0.5 the row gives 0.25 * 0.8 * 1 = 0.2. Gains of 3 and 4 multiply to 12,
    /// yet the volume stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 1f, 0.2f)]
    [InlineData(1f, 0.6f, 0.5f, 0.3f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(1f, 3f, 4f, 1f)]
    public void EffectVolumeIsSliderTimesGains(float effects, float soundGain, float playVolume, float expected) =>
        Assert.Equal(expected, AudioMix.EffectVolume(effects, soundGain, playVolume), 6);

    [Fact]
    public void MusicVolumeFollowsItsSliderUnderTheTrackGain()
    {
        Assert.Equal(0.35f, AudioMix.MusicVolume(1f, 0.35f), 6);
        Assert.Equal(0.35f * 0.25f, AudioMix.MusicVolume(0.5f, 0.35f), 6);
        Assert.Equal(0f, AudioMix.MusicVolume(0f, 0.35f));
    }
}

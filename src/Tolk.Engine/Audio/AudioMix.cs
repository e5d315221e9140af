namespace Tolk.Engine.Audio;

/// <summary>
/// Volume math. Settings are slider positions in [0, 1]; what reaches the speaker is their square,
/// because loudness is heard roughly logarithmically: half way on the slider then sounds about half
/// as loud instead of barely quieter.
/// </summary>
public static class AudioMix
{
    /// <summary>Clamps to [0, 1]; NaN is treated as silence.</summary>
    public static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>The amplitude factor of a slider position.</summary>
    public static float Gain(float setting)
    {
        var s = Clamp01(setting);
        return s * s;
    }

    /// <summary>Amplitude of one effect play: effects slider × the sound's own gain × the caller's volume.</summary>
    public static float EffectVolume(float effectsSetting, float soundGain, float playVolume) =>
        Clamp01(Gain(effectsSetting) * Clamp01(soundGain) * Clamp01(playVolume));

    /// <summary>Amplitude of the music stream: music slider × the track's own gain.</summary>
    public static float MusicVolume(float musicSetting, float trackGain) => Clamp01(Gain(musicSetting) * Clamp01(trackGain));
}

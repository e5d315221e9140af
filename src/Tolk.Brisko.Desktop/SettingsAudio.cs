using Tolk.Brisko.Shell;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Desktop;

/// <summary>
/// The sound device as the game sees it: every effect plays at the player's effects volume (the
/// master volume is the device's own). Registered globally as the game's <see cref="IAudioBackend"/>.
/// </summary>
public sealed class SettingsAudio(IAudioBackend device) : IAudioBackend
{
    public bool Available => device.Available;
    public int LoadSound(string name, float[] samples, int sampleRate) => device.LoadSound(name, samples, sampleRate);
    public void Play(int soundId, float volume = 1f, float pitch = 1f) => device.Play(soundId, volume * GameSettings.Current.EffectsVolume, pitch);
    public void SetMasterVolume(float volume) => device.SetMasterVolume(volume);
    public void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f) => device.PlayMusicLoop(samples, sampleRate, volume);
    public void SetMusicVolume(float volume) => device.SetMusicVolume(volume);
    public void StopMusic() => device.StopMusic();
    public void Update() => device.Update();
}

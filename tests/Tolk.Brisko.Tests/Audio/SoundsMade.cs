using Tolk.Brisko.Services;
using Tolk.Engine.Hosting;

namespace Tolk.Brisko.Tests.Audio;

internal static class SoundsMade
{
    /// <summary>Makes (or waits for the worker to make) every sound, then runs a frame so an installed game audio takes them in.</summary>
    public static void Await(HeadlessHost host)
    {
        foreach (var id in Enum.GetValues<SoundId>()) _ = GameSounds.Effect(id);
        _ = GameSounds.Music;
        host.Frame();
    }
}

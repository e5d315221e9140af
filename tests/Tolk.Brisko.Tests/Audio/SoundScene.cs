using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Services;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Audio;

/// <summary>
/// A headless gameplay scene built the way the shell builds one (broker and characters registered
/// for the scene, then the sound listener added from the builder), with the game audio playing
/// into a recording backend.
/// </summary>
internal sealed class SoundScene : IDisposable
{
    public const string SceneName = "GameplayScene";

    public SoundScene()
    {
        Host = new HeadlessHost();
        GameAudio.Install(Host.Runtime, Speaker);
        Host.Runtime.Scenes.RegisterBuilder(SceneName, scene =>
        {
            ServiceLocator.Register<IMessageBroker>(Broker, scene);
            ServiceLocator.Register(Characters, scene);
            Listener = GameAudio.InstallInGameplayScene();
        });
        Scene = Host.Runtime.Scenes.LoadSceneImmediate(SceneName);
        Player = Runner("Player", Coalition.Player);
        Bot = Runner("Bot", Coalition.Bot);
        SoundsMade.Await(Host);
    }

    public HeadlessHost Host { get; }
    public RecordingAudioBackend Speaker { get; } = new();
    public MessageBroker Broker { get; } = new();
    public CharactersStorage Characters { get; } = new();
    public Scene Scene { get; }
    public GameplaySounds Listener { get; private set; } = null!;
    public CharacterCoalitionTag Player { get; }
    public CharacterCoalitionTag Bot { get; }

    /// <summary>Effect names played since the last call.</summary>
    public List<string> TakePlays()
    {
        var names = Speaker.Plays.Select(p => p.Name).ToList();
        Speaker.Plays.Clear();
        return names;
    }

    // The tag registers its runner with the scene's characters when it starts, as in a level.
    private static CharacterCoalitionTag Runner(string name, Coalition coalition)
    {
        var go = new GameObject(name);
        var tag = go.AddComponent<CharacterCoalitionTag>();
        tag.Init(coalition, go.AddComponent<CharacterLocomotion>());
        return tag;
    }

    public void Dispose()
    {
        Host.Dispose();
        Broker.Dispose();
    }
}

using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;

namespace Tolk.Brisko.Tests.Game;

/// <summary>The whole game installed headless on the shipped content, with a throw-away data folder.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(bool autoplay = false, int seed = 7, bool ads = false, string? contentFolder = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "brisko-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(1f / 60f, seed);
        Game = BriskoGame.Install(Host.Runtime, new BriskoSettings { ContentFolder = contentFolder ?? Application.ContentFolder, DataFolder = DataFolder, Autoplay = autoplay, AdsEnabled = ads, Seed = seed }, Host.Assistant);
    }

    public HeadlessHost Host { get; }
    public BriskoGame Game { get; }
    public string DataFolder { get; }
    public SceneManager Scenes => Host.Runtime.Scenes;

    public Scene? Gameplay => Scenes.GetSceneByName(BriskoScenes.Gameplay);

    public T Service<T>() where T : class => ServiceLocator.Get<T>();

    /// <summary>Runs frames until the condition holds; fails after the given game seconds.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what) => Host.RunUntil(condition, seconds, what);

    /// <summary>Errors the game reported (exceptions in components and handlers) fail the test at once.</summary>
    public void ThrowIfErrors() => Host.ThrowIfErrors();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

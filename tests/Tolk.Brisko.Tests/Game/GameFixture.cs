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
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            Host.Frame();
            ThrowIfErrors();
        }
        if (!condition()) throw new TimeoutException($"Not reached within {seconds} s: {what}");
    }

    /// <summary>Errors the game reported (exceptions in components and handlers) fail the test at once.</summary>
    public void ThrowIfErrors()
    {
        var errors = Host.Runtime.TakeErrors();
        if (errors.Count > 0) throw new AggregateException("The game reported errors", errors);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

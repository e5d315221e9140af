using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Bots;

/// <summary>One runner's race: its skill (1 for the player), place and finish time (null: did not finish).</summary>
public sealed record RunnerResult(string Name, Coalition Coalition, float Skill, int Place, float? FinishTime);

/// <summary>
/// The real game headless with the autoplay pilot, on a content folder holding only the given level.
/// With <c>holdResult</c> the pilot's tap on the result's continue button is held back, so the level
/// stays until every runner is in.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly string _content;
    private readonly List<CharacterLocomotion> _all = new();

    /// <param name="itemKeys">The pilot's item key each frame; the course-knowing pilot of autoplay when null.</param>
    public GameSession(string levelJson, int seed, bool holdResult = true, Func<Tolk.Engine.Input.Key>? itemKeys = null)
    {
        _content = Path.Combine(Path.GetTempPath(), "brisko-race", Guid.NewGuid().ToString("N"));
        CopyContent(Application.ContentFolder, _content, levelJson);
        Host = new HeadlessHost(1f / 60f, seed);
        var game = BriskoGame.Install(Host.Runtime,
            new BriskoSettings { ContentFolder = _content, DataFolder = Path.Combine(_content, "data-dir"), AdsEnabled = false, Seed = seed }, Host.Assistant);
        var pilot = AutoPilot.Install(Host.Runtime, Host.Assistant, itemKeys ?? game.ChooseItemKey);
        // The result would move on to the next level before the last bots are in.
        if (holdResult) pilot.HeldBack.Add(AutoplayStep.ContinueAfterResult);

        for (var frame = 0; frame < 600 && Places is null; frame++)
        {
            Host.Frame();
            var gameplay = Host.Runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay);
            if (gameplay is null || ServiceLocator.Resolve<ILevelPlaces>(gameplay) is not { } places) continue;
            Gameplay = gameplay;
            Places = places;
            Characters = ServiceLocator.Get<CharactersStorage>(gameplay);
            Broker = ServiceLocator.Get<IMessageBroker>(gameplay);
            Broker.Receive<LevelStartedMessage>().Subscribe(_ => StartTime = Time.TimeSinceStart);
            Broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => Finishes[m.Locomotion] = Time.TimeSinceStart - StartTime);
        }

        if (Places is null) throw new InvalidOperationException("The level never came up.");
        // Runners register as they start.
        if (!RunUntil(() => Characters.GetPlayer() is not null, 2f)) throw new InvalidOperationException("The runners never registered.");
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Scene Gameplay { get; } = null!;
    public ILevelPlaces Places { get; } = null!;
    public CharactersStorage Characters { get; } = null!;
    public IMessageBroker Broker { get; } = null!;
    public float StartTime { get; private set; } = float.NaN;
    public Dictionary<CharacterLocomotion, float> Finishes { get; } = new();

    public CharacterLocomotion? Player => Characters.GetPlayer();

    public bool PlayerFinished => Player is { } p && Finishes.ContainsKey(p);

    public bool EveryoneFinished
    {
        get
        {
            Characters.GetAll(_all);
            return _all.Count > 0 && Finishes.Count >= _all.Count;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frame();
        }

        return condition();
    }

    public List<RunnerResult> Results()
    {
        var results = new List<RunnerResult>();
        foreach (var c in Characters.GetAll())
        {
            var tag = c.GetComponent<CharacterCoalitionTag>();
            results.Add(new RunnerResult(
                tag?.Player?.Name ?? c.GameObject.Name,
                tag?.Coalition ?? Coalition.None,
                c.GetComponent<RunnerSkill>()?.Value ?? 1f,
                Places.GetPlaceProp(c).CurrentValue,
                Finishes.TryGetValue(c, out var t) ? MathF.Round(t, 2) : null));
        }

        return results;
    }

    /// <summary>Plays the level until every runner is in (or the limit) and reports each runner.</summary>
    public static List<RunnerResult> Race(string levelJson, int seed, float limitSeconds = 240f)
    {
        using var session = new GameSession(levelJson, seed);
        session.RunUntil(() => session.EveryoneFinished, limitSeconds);
        return session.Results();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    private static void CopyContent(string from, string to, string levelJson)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("levels", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var levels = Path.Combine(to, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "race.json"), levelJson);
        File.WriteAllText(Path.Combine(levels, "catalogue.json"),
            "{ \"levels\": [ { \"guid\": \"5e3d9a7c1b2f4e6d8a0c9b1e2f3a4d01\", \"file\": \"race.json\" } ] }");
    }
}

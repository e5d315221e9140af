using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Bots;

/// <summary>One runner's race: its skill (1 for the player), place and finish time (null: did not finish).</summary>
public sealed record RunnerResult(string Name, Coalition Coalition, float Skill, int Place, float? FinishTime);

/// <summary>
/// A watch on the first level of a whole game: it waits until the level and its runners are up, then
/// notes when the race starts and when each runner crosses the finish.
/// </summary>
public sealed class RaceWatch
{
    private readonly List<CharacterLocomotion> _all = new();

    internal RaceWatch(TestGame game)
    {
        game.RunUntil(() => game.Gameplay is { } g && ServiceLocator.Resolve<ILevelPlaces>(g) is not null, 10f, "the level comes up");
        Gameplay = game.Gameplay!;
        Places = ServiceLocator.Get<ILevelPlaces>(Gameplay);
        Characters = ServiceLocator.Get<CharactersStorage>(Gameplay);
        Broker = ServiceLocator.Get<IMessageBroker>(Gameplay);
        Broker.Receive<LevelStartedMessage>().Subscribe(_ => StartTime = Time.TimeSinceStart);
        Broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => Finishes[m.Locomotion] = Time.TimeSinceStart - StartTime);
        // Runners register as they start.
        game.RunUntil(() => Characters.GetPlayer() is not null, 2f, "the runners register");
        game.Frame();
    }

    /// <summary>
    /// The whole game on a content folder holding only <paramref name="levelJson"/>, played by the
    /// autoplay pilot (on <paramref name="itemKeys"/> when given). The pilot's tap on the result's
    /// continue button is held back, so the level stays until every runner is in.
    /// </summary>
    internal static TestGameOptions Options(string levelJson, int seed, Func<Tolk.Engine.Input.Key>? itemKeys = null) => new()
    {
        OnlyLevel = levelJson,
        Seed = seed,
        Autoplay = true,
        PilotItemKeys = itemKeys,
        PilotHoldsBack = [AutoplayStep.ContinueAfterResult],
    };

    public Scene Gameplay { get; }
    public ILevelPlaces Places { get; }
    public CharactersStorage Characters { get; }
    public IMessageBroker Broker { get; }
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
        using var game = new TestGame(Options(levelJson, seed));
        var race = new RaceWatch(game);
        game.Host.RunUntil(() => race.EveryoneFinished, limitSeconds);
        game.AssertNoErrors();
        return race.Results();
    }
}

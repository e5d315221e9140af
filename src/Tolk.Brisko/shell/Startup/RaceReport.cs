using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Replays;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>
/// Writes one JSON line per completed level (places and finish times of every runner) and ends an
/// autoplay run after its level count, once the next level exists, so the whole loop was played.
/// </summary>
public sealed class RaceReport : Component, IFinishTimes
{
    // Sized for a full field: the first finisher would otherwise grow it mid-race.
    private readonly Dictionary<CharacterLocomotion, double> _finishTimes = new(16);
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _startTime = -1;
    private BriskoGame _game = null!;

    // The records ask it for the player's time, as the result line gives it.
    protected override void Awake() => ServiceLocator.Register<IFinishTimes>(this, Scene);

    protected override void Start()
    {
        _game = ServiceLocator.Get<BriskoGame>();
        var broker = ServiceLocator.Get<IMessageBroker>(Scene);
        broker.Receive<LevelInstantiatedMessage>().Subscribe(this, static (_, self) => self.OnLevelInstantiated()).AddTo(this);
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self._startTime = self.GameObject.Runtime.Time.Time).AddTo(this);
        broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(this, static (m, self) => self._finishTimes[m.Locomotion] = self.GameObject.Runtime.Time.Time - self._startTime).AddTo(this);
        broker.Receive<LevelCompletedMessage>().Subscribe(this, static (_, self) => self._game.CompletedLevels++).AddTo(this);
        // Written when the player leaves the result: by then the bots have had their time to finish.
        broker.Receive<ResultCompleteRequested>().Take(1).Subscribe(this, static (_, self) => self.Write()).AddTo(this);
    }

    private void OnLevelInstantiated()
    {
        var settings = _game.Settings;
        if (settings.Autoplay && settings.LevelsToPlay is { } n && _game.CompletedLevels >= n) GameObject.Runtime.Quit();
    }

    public float? FinishTimeOf(CharacterLocomotion runner) => _finishTimes.TryGetValue(runner, out var t) ? RaceResult.RoundTime(t) : null;

    private void Write()
    {
        var result = Collect();
        if (_game.Settings.RaceOutput is { } output)
        {
            output.WriteLine(result.ToJsonLine(_wall.Elapsed.TotalSeconds));
            output.Flush();
        }
        ServiceLocator.Get<IMessageBroker>(Scene).Publish(new RaceResultMessage(result));
    }

    private RaceResult Collect()
    {
        var characters = ServiceLocator.Get<CharactersStorage>(Scene);
        var places = ServiceLocator.Get<ILevelPlaces>(Scene);
        var income = ServiceLocator.Get<ILevelIncome>(Scene);
        var progress = ServiceLocator.Get<GameProgressService>();
        // The player's income is credited when the result is confirmed: report the balance it leads to.
        var player = characters.GetPlayer();
        var coins = (int)Math.Min((long)ServiceLocator.Get<CurrencyService>().Coins.Value + (player is null ? 0 : income.GetIncome(player)), int.MaxValue);
        var runners = new List<RunnerResult>();
        foreach (var c in characters.GetAll())
        {
            var tag = c.GetComponent<CharacterCoalitionTag>();
            runners.Add(new RunnerResult(
                tag?.Player?.Name ?? c.GameObject.Name,
                tag?.Coalition.ToString() ?? "None",
                c.GetComponent<RunnerSkill>()?.Value,
                places.GetPlaceProp(c).CurrentValue,
                FinishTimeOf(c),
                income.GetIncome(c)));
        }
        return new RaceResult(progress.LevelIndex, progress.CataloguePosition(_game.Content.LevelsData.Count) + 1, coins, runners);
    }
}

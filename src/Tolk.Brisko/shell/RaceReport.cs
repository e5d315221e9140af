using System.Text;
using System.Text.Json;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Shell;

/// <summary>
/// Writes one JSON line per completed level (places and finish times of every runner) and ends an
/// autoplay run after its level count, once the next level exists, so the whole loop was played.
/// </summary>
public sealed class RaceReport : Component
{
    // Sized for a full field: the first finisher would otherwise grow it mid-race.
    private readonly Dictionary<CharacterLocomotion, float> _finishTimes = new(16);
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private float _startTime = -1f;
    private BriskoGame _game = null!;

    protected override void Start()
    {
        _game = ServiceLocator.Get<BriskoGame>();
        var broker = ServiceLocator.Get<IMessageBroker>(Scene);
        broker.Receive<LevelInstantiatedMessage>().Subscribe(this, static (_, self) => self.OnLevelInstantiated()).AddTo(this);
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self._startTime = Time.TimeSinceStart).AddTo(this);
        broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(this, static (m, self) => self._finishTimes[m.Locomotion] = Time.TimeSinceStart - self._startTime).AddTo(this);
        broker.Receive<LevelCompletedMessage>().Subscribe(this, static (_, self) => self._game.CompletedLevels++).AddTo(this);
        // Written when the player leaves the result: by then the bots have had their time to finish.
        broker.Receive<ResultCompleteRequested>().Take(1).Subscribe(this, static (_, self) => self.Write()).AddTo(this);
    }

    private void OnLevelInstantiated()
    {
        var settings = _game.Settings;
        if (settings.Autoplay && settings.LevelsToPlay is { } n && _game.CompletedLevels >= n) GameObject.Runtime.Quit();
    }

    private void Write()
    {
        if (_game.Settings.RaceOutput is not { } output) return;
        var characters = ServiceLocator.Get<CharactersStorage>(Scene);
        var places = ServiceLocator.Get<ILevelPlaces>(Scene);
        var income = ServiceLocator.Get<ILevelIncome>(Scene);
        var progress = ServiceLocator.Get<GameProgressService>();
        var levelsCount = _game.Content.LevelsData.Count;
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("level", progress.LevelIndex);
            json.WriteNumber("number", progress.LevelNumber);
            json.WriteNumber("position", progress.CataloguePosition(levelsCount) + 1);
            json.WriteNumber("wallSeconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
            // The player's income is credited when the result is confirmed: report the balance it leads to.
            var player = characters.GetPlayer();
            json.WriteNumber("coins", Math.Min((long)ServiceLocator.Get<CurrencyService>().Coins.Value + (player is null ? 0 : income.GetIncome(player)), int.MaxValue));
            json.WriteStartArray("runners");
            foreach (var c in characters.GetAll())
            {
                var tag = c.GetComponent<CharacterCoalitionTag>();
                json.WriteStartObject();
                json.WriteString("name", tag?.Player?.Name ?? c.GameObject.Name);
                json.WriteString("coalition", tag?.Coalition.ToString() ?? "None");
                if (c.GetComponent<RunnerSkill>() is { } skill) json.WriteNumber("skill", skill.Value);
                json.WriteNumber("place", places.GetPlaceProp(c).CurrentValue);
                if (_finishTimes.TryGetValue(c, out var t)) json.WriteNumber("finishTime", MathF.Round(t, 2));
                else json.WriteNull("finishTime");
                json.WriteNumber("income", income.GetIncome(c));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        output.Flush();
    }
}

/// <summary>A runner's skill as its level gives it (1 for the player); reported with the results.</summary>
public sealed class RunnerSkill : Component
{
    public float Value { get; set; }
}

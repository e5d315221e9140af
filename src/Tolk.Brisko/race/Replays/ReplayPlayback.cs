using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Replays;

/// <summary>
/// Plays a replay's inputs into its level, each as soon as the level's clock reads what it read when
/// recorded, watches the player's track against the recorded one, and once the result is made
/// compares it and ends the run.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly RaceClock _clock;
    private readonly Replay _replay;
    private IDisposable? _level;
    private Scene? _scene;
    private CharacterLocomotion? _player;
    private int _next;

    public ReplayPlayback(RaceClock clock, Replay replay)
    {
        _clock = clock;
        _replay = replay;
        clock.LevelBegun += OnLevelBegun;
        clock.FrameStarted += Feed;
        clock.StepEnded += Feed;
        clock.FrameEnded += OnFrameEnded;
    }

    /// <summary>The replayed level's result, once made.</summary>
    public RaceResult? Result { get; private set; }

    /// <summary>What differs from the recorded finish times and places; null when nothing does (or before the result).</summary>
    public string? Difference { get; private set; }

    /// <summary>The first frame at which a runner was elsewhere than recorded: which one (its place in the result's list), and both positions.</summary>
    public (int frame, int runner, Vector3 now, Vector3 recorded)? Divergence { get; private set; }

    private readonly List<CharacterLocomotion> _runners = new(16);

    /// <summary>0 when the result matches the recording, 3 when it differs; null while the level still runs.</summary>
    public int? ExitCode => Result is null ? null : Difference is null ? 0 : 3;

    /// <summary>What to tell the person running the replay once it has ended.</summary>
    public string Summary()
    {
        if (Result is null) return "replay: the level ended before its result was made";
        var where = Divergence is { } d
            ? string.Create(CultureInfo.InvariantCulture, $"; the race first diverged at frame {d.frame}, runner {d.runner} ({RunnerName(d.runner)}): at ({d.now.X:0.###}, {d.now.Y:0.###}, {d.now.Z:0.###}), recorded ({d.recorded.X:0.###}, {d.recorded.Y:0.###}, {d.recorded.Z:0.###})")
            : "";
        return Difference is null
            ? $"replay: same finish times and places as recorded{(Divergence is null ? "" : " (though" + where[1..] + ")")}"
            : $"replay: differs from the recording: {Difference}{where}";
    }

    private string RunnerName(int i) => i < _replay.Result.Runners.Count ? _replay.Result.Runners[i].Name : "?";

    private void OnLevelBegun(Scene scene)
    {
        // One level per replay: a second one (the game going on) is not ours.
        if (_scene is not null || Result is not null) return;
        _scene = scene;
        var broker = ServiceLocator.Get<IMessageBroker>(scene);
        _level = broker.Receive<RaceResultMessage>().Take(1).Subscribe(this, static (m, self) => self.OnResult(m.Result));
    }

    // Every input whose recorded clock reading has come; one the clock has passed without meeting it
    // (the race already differs) goes in at once, so the replay still plays on to its result.
    private void Feed()
    {
        if (_scene is null) return;
        var events = _replay.Events;
        while (_next < events.Count)
        {
            var e = events[_next];
            if (e.Frame > _clock.Tick || e.Frame == _clock.Tick && e.Step > _clock.Steps) return;
            _next++;
            Publish(e);
        }
    }

    private void Publish(ReplayEvent e)
    {
        var broker = ServiceLocator.Get<IMessageBroker>(_scene!);
        switch (e.Kind)
        {
            case ReplayEventKind.Start:
                broker.Publish(new LevelStartedMessage());
                break;
            case ReplayEventKind.Release:
                broker.Publish(new PlayerEquipUnequipItemSetRequest(null));
                break;
            case ReplayEventKind.Press:
                var items = ServiceLocator.Resolve<ILevelItems>(_scene!)?.ItemTypes;
                if (items is not null && e.Slot >= 0 && e.Slot < items.Count && items[e.Slot].Name == e.Item)
                    broker.Publish(new PlayerEquipUnequipItemSetRequest(items[e.Slot]));
                else Difference ??= $"frame {e.Frame}: the level offers no {e.Item} in slot {e.Slot + 1}";
                break;
            case ReplayEventKind.Boss:
                if (Player is { } player) broker.Publish(new BossFightItemUseRequestedMessage(player));
                break;
            case ReplayEventKind.Continue:
                broker.Publish(new ResultCompleteRequested());
                break;
        }
    }

    private CharacterLocomotion? Player => _player ??= _scene is null ? null : ServiceLocator.Resolve<CharactersStorage>(_scene)?.GetPlayer();

    private void OnFrameEnded()
    {
        if (_scene is null || Divergence is not null || _clock.Tick % Replay.TrackEvery != 0) return;
        var k = _clock.Tick / Replay.TrackEvery;
        var characters = ServiceLocator.Resolve<CharactersStorage>(_scene);
        if (characters is null) return;
        characters.GetAll(_runners);
        var tracks = _replay.Tracks;
        for (var i = 0; i < _runners.Count && i < tracks.Count; i++)
        {
            if (k >= tracks[i].Count) continue;
            var now = _runners[i].Transform.Position;
            var then = tracks[i][k];
            if (Vector3.Distance(now, then) <= Replay.TrackTolerance) continue;
            Divergence = (_clock.Tick, i, now, then);
            return;
        }
    }

    private void OnResult(RaceResult result)
    {
        Result = result;
        Difference ??= result.FirstDifference(_replay.Result);
        _scene = null;
        Runtime.Current?.Quit();
    }

    public void Dispose()
    {
        _level?.Dispose();
        _clock.LevelBegun -= OnLevelBegun;
        _clock.FrameStarted -= Feed;
        _clock.StepEnded -= Feed;
        _clock.FrameEnded -= OnFrameEnded;
    }
}

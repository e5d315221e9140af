using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Records;

/// <summary>
/// Each level: puts the ghost of the level's best run on the course (when the setting is on), and
/// when the player finishes offers the time to the records and tells the level how it stands
/// (<see cref="LevelRecord"/>); a run that set the record becomes the level's ghost.
/// </summary>
public sealed class RecordKeeper : IDisposable
{
    private readonly RaceClock _clock;
    private readonly ContentLibrary _content;
    private readonly RaceRecords _records;
    private readonly TextWriter _problems;
    private IDisposable? _level;
    private string? _reported;

    /// <summary><paramref name="problems"/> hears once of each problem reading or writing the records.</summary>
    public RecordKeeper(RaceClock clock, ContentLibrary content, RaceRecords records, TextWriter problems)
    {
        _clock = clock;
        _content = content;
        _records = records;
        _problems = problems;
        clock.LevelBegun += OnLevelBegun;
        Report();
    }

    private void Report()
    {
        if (_records.Problem is not { } problem || problem == _reported) return;
        _reported = problem;
        _problems.WriteLine($"records: {problem}");
    }

    public RaceRecords Records => _records;

    /// <summary>Hands a finished level's replay to the records: it is kept as the ghost if it set the record.</summary>
    public void OnReplayFinished(Replay replay)
    {
        _records.KeepGhost(replay);
        Report();
    }

    private void OnLevelBegun(Scene scene)
    {
        _level?.Dispose();
        var (file, hash) = ReplayRecorder.LevelFileOf(_content, _clock.LevelIndex);
        if (GameSettings.Current.Ghost && _records.GhostOf(file, hash) is { } best)
            GhostRunner.Add(scene, _clock, best);
        Report();
        var broker = ServiceLocator.Get<IMessageBroker>(scene);
        _level = broker.Receive<LevelFinishMarkPassedMessage>()
            .Where(scene, static (m, s) => ReferenceEquals(m.Locomotion, ServiceLocator.Resolve<CharactersStorage>(s)?.GetPlayer()))
            .Take(1)
            .Subscribe((self: this, scene, file), static (m, s) => s.self.OnPlayerFinished(s.scene, s.file, m.Locomotion));
    }

    private void OnPlayerFinished(Scene scene, string file, Tolk.Kit.CharacterLocomotion player)
    {
        if (ServiceLocator.Resolve<IFinishTimes>(scene)?.FinishTimeOf(player) is not { } time) return;
        var (previous, isNew) = _records.Offer(file, time);
        Report();
        ServiceLocator.Register(new LevelRecord(time, previous, isNew), scene);
    }

    public void Dispose()
    {
        _level?.Dispose();
        _clock.LevelBegun -= OnLevelBegun;
    }
}

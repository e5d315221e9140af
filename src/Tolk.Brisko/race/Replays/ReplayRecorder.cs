/*
 * Records each level as it is played and hands over a finished Replay when its result arrives. The
 * clock's LevelBegun event resets the state and subscribes to the level's messages; each input is
 * then stored with the clock's tick and step count, while FrameEnded samples the runners'
 * positions. OnResult adds the closing input, copies the lists into a Replay and passes it to the
 * callback. A non-null _scene means recording is on, and the input and sampling methods do nothing
 * without it.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Replays;

/// <summary>
/// Keeps what the player did in each level, by the level's clock, and the player's track; when the
/// level's result is made, hands the finished replay on (to a folder, to the records).
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly RaceClock _clock;
    private readonly ContentLibrary _content;
    private readonly int _runSeed;
    private readonly List<ReplayEvent> _events = new(256);
    /// <summary>
    /// One list per runner, reused from level to level: they are emptied but not removed, so there
    /// can be more lists than the current level has runners.
    /// </summary>
    private readonly List<List<Vector3>> _tracks = new();
    private readonly List<CharacterLocomotion> _runners = new(16);
    /// <summary>
    /// Samples taken so far in this level, which is also the index the next one gets in each track.
    /// </summary>
    private int _samples;
    private readonly Action<Replay> _finished;
    private IDisposable? _level;
    private Scene? _scene;
    private CharacterLocomotion? _player;
    private (string file, string hash)? _levelFile;
    private int _coins, _levelCount, _levelIndex;

    public ReplayRecorder(RaceClock clock, ContentLibrary content, int runSeed, Action<Replay> finished)
    {
        _clock = clock;
        _content = content;
        _runSeed = runSeed;
        _finished = finished;
        clock.LevelBegun += OnLevelBegun;
        clock.FrameEnded += OnFrameEnded;
    }

    /// <summary>Writes each replay it is given into <paramref name="folder"/>; a file that cannot be written is reported, the game plays on.</summary>
    public static Action<Replay> FolderWriter(string folder, TextWriter errors) =>
        replay =>
        {
            var path = Path.Combine(folder, Replay.FileNameFor(replay.LevelIndex, replay.LevelFile));
            if (replay.Write(path) is { } problem) errors.WriteLine($"brisko: replay {path} could not be written: {problem}");
        };

    /// <summary>The level file of a catalogue index and the hash of its content.</summary>
    public static (string file, string hash) LevelFileOf(ContentLibrary content, int levelIndex)
    {
        // The index wraps round the catalogue, so with 40 levels index 42 means entry 2. The
        // catalogue must hold at least one level.
        var level = content.Levels[levelIndex % content.Levels.Count].level;
        return (Path.GetFileName(level.FileName), Replay.HashOf(File.ReadAllBytes(Path.Combine(content.ContentFolder, level.FileName))));
    }

    private void OnLevelBegun(Scene scene)
    {
        // Drops the subscriptions of the level before, which may have ended without a result, so
        // its messages cannot land in the new recording.
        _level?.Dispose();
        _events.Clear();
        foreach (var track in _tracks) track.Clear();
        _samples = 0;
        _player = null;
        _scene = scene;
        _levelIndex = _clock.LevelIndex;
        _levelFile = LevelFileOf(_content, _levelIndex);
        // Read as the level begins, so the replay carries the progress it started from. Without a
        // prefs service both values are 0.
        var prefs = ServiceLocator.Resolve<IPrefsService>();
        _coins = prefs?.GetInt(PrefsKeys.CurrencyCoins, 0) ?? 0;
        _levelCount = prefs?.GetInt(PrefsKeys.LevelCount, 0) ?? 0;
        var broker = ServiceLocator.Get<IMessageBroker>(scene);
        var level = new CompositeDisposable();
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self.Add(ReplayEventKind.Start)).AddTo(level);
        broker.Receive<PlayerEquipUnequipItemSetRequest>().Subscribe(this, static (r, self) => self.OnItemRequest(r)).AddTo(level);
        broker.Receive<BossFightItemUseRequestedMessage>().Subscribe(this, static (m, self) =>
        {
            // The message names the character that asked, and only the player's own requests are
            // inputs.
            if (ReferenceEquals(m.Locomotion, self.Player)) self.Add(ReplayEventKind.Boss);
        }).AddTo(level);
        broker.Receive<RaceResultMessage>().Take(1).Subscribe(this, static (m, self) => self.OnResult(m.Result)).AddTo(level);
        _level = level;
    }

    // Inputs after the result (the level still shows behind the next screens) are not the race's.
    private void Add(ReplayEventKind kind, int slot = -1, string? item = null)
    {
        if (_scene is not null) _events.Add(new ReplayEvent(_clock.Tick, _clock.Steps, kind, slot, item));
    }

    private void OnItemRequest(PlayerEquipUnequipItemSetRequest request)
    {
        if (_scene is null) return;
        // A request without an item type is the player letting go, the same message with null that
        // playback publishes for Release.
        if (request.ItemType is not Tolk.Kit.Items.ItemType type)
        {
            Add(ReplayEventKind.Release);
            return;
        }
        var items = ServiceLocator.Resolve<ILevelItems>(_scene!)?.ItemTypes;
        var slot = -1;
        // Items are matched by Id, and the last match wins. Playback later looks the item up by
        // slot and checks its Name.
        for (var i = 0; items is not null && i < items.Count; i++)
            if (items[i].Id == type.Id) slot = i;
        Add(ReplayEventKind.Press, slot, type.Name);
    }

    /// <summary>
    /// Looked up on demand and kept once found; while the storage has no player yet, the next use
    /// tries again.
    /// </summary>
    private CharacterLocomotion? Player => _player ??= _scene is null ? null : ServiceLocator.Resolve<CharactersStorage>(_scene)?.GetPlayer();

    private void OnFrameEnded()
    {
        if (_scene is null || _clock.Tick % Replay.TrackEvery != 0) return;
        var characters = ServiceLocator.Resolve<CharactersStorage>(_scene);
        if (characters is null) return;
        characters.GetAll(_runners);
        for (var i = 0; i < _runners.Count; i++)
        {
            // New lists are added one at a time as i reaches the end. If a runner first appears
            // when _samples is 3, it gets three zero vectors and its first real position at index
            // 3.
            if (i == _tracks.Count) _tracks.Add(new List<Vector3>(4096));
            var track = _tracks[i];
            // A runner that came late keeps the others' count of samples.
            while (track.Count < _samples) track.Add(Vector3.Zero);
            track.Add(_runners[i].Transform.Position);
        }
        _samples++;
    }

    /// <summary>
    /// Add must run before _scene is cleared, or the closing input would be dropped. The lists are
    /// copied because the next level empties them, and Take leaves out tracks left over from levels
    /// with more runners.
    /// </summary>
    private void OnResult(RaceResult result)
    {
        // The result is made as the player confirms it: that confirmation is the last input.
        Add(ReplayEventKind.Continue);
        var (file, hash) = _levelFile!.Value;
        var replay = new Replay
        {
            GameVersion = Replay.CurrentGameVersion,
            LevelFile = file,
            LevelHash = hash,
            LevelIndex = _levelIndex,
            Seed = _runSeed,
            Coins = _coins,
            LevelCount = _levelCount,
            Events = _events.ToArray(),
            Tracks = _tracks.Take(result.Runners.Count).Select(t => (IReadOnlyList<Vector3>)t.ToArray()).ToArray(),
            Result = result,
        };
        // Cleared before the callback runs, so nothing it sets off is recorded.
        _scene = null;
        _finished(replay);
    }

    /// <summary>
    /// Stops recording; a level still under way is dropped without a replay being handed over.
    /// </summary>
    public void Dispose()
    {
        _level?.Dispose();
        _clock.LevelBegun -= OnLevelBegun;
        _clock.FrameEnded -= OnFrameEnded;
    }
}

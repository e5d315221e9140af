/*
 * Turns the player's position into a course fraction that observers read through a reactive
 * property. Run resolves its collaborators and starts a per-frame stream; its first player frame
 * stores the start position, and later ones pass both positions to WaypointsProgress. Until then
 * the value stays 0.
 */
using System.Numerics;
using R3;
using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// Measures the player's progress every frame: the first frame with a registered player fixes the
/// start position, every later one updates <see cref="Progress"/>.
/// </summary>
public sealed class LevelProgressService : ILevelProgress, IDisposable
{
    private readonly ReactiveProperty<float> _progress = new(0f);
    private readonly List<CharacterLocomotion> _locomotionBuffer = new();
    private readonly LevelFinishMark _levelFinishMark;
    private CompositeDisposable? _disposable;
    private CharactersStorage? _charactersStorage;
    private WaypointsProgress? _waypoints;
    private Vector3 _startPosition;

    public LevelProgressService(LevelFinishMark levelFinishMark) =>
        _levelFinishMark = levelFinishMark ?? throw new ArgumentNullException(nameof(levelFinishMark));

    public ReadOnlyReactiveProperty<float> Progress => _progress;

    public void Run()
    {
        // Dispose leaves the field set, so Run also throws after disposal: one run per instance.
        if (_disposable is not null) throw new InvalidOperationException("The progress service is already running.");
        _disposable = new CompositeDisposable();
        _charactersStorage = ServiceLocator.Get<CharactersStorage>();
        _waypoints = ServiceLocator.Get<WaypointsProgress>();

        // Publish shares one player lookup per frame between both subscriptions; connecting last
        // lets Take(1) and Skip(1) count from the same first frame.
        var playerFrames = Observable.EveryUpdate()
            .Select(this, static (_, self) => self.FindPlayer())
            .Where(static player => player is not null)
            .Publish();
        playerFrames.Take(1).Subscribe(this, static (player, self) => self._startPosition = player!.Transform.Position).AddTo(_disposable);
        playerFrames.Skip(1).Subscribe(this, static (player, self) => self.Evaluate(player!)).AddTo(_disposable);
        playerFrames.Connect().AddTo(_disposable);
    }

    public void Dispose() => _disposable?.Dispose();

    private CharacterLocomotion? FindPlayer()
    {
        _charactersStorage!.GetWithCoalition(Coalition.Player, _locomotionBuffer);
        // Null is filtered out by the stream, so progress holds its last value while no player is
        // found.
        return _locomotionBuffer.Count > 0 ? _locomotionBuffer[0] : null;
    }

    /// <summary>
    /// Progress can fall if the player moves back. On a straight, level course starting at distance
    /// -100 with one waypoint at -50, a player at -75 gets 25 / 50 = 0.5.
    /// </summary>
    private void Evaluate(CharacterLocomotion player) =>
        _progress.Value = _waypoints!.EvaluatePassProgress(_startPosition, player.Transform.Position, _levelFinishMark);
}

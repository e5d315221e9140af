using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// Finished characters keep the place of their crossing order; the rest are ranked behind them by
/// how far they are toward the finish plane, every frame. Only requested places are written.
/// Runners that compare equal may take either order; of those, the player takes the first place, so
/// on the start line, where everyone stands level, the player's badge never claims a place behind
/// runners the screen shows beside it.
/// </summary>
public sealed class LevelPlacesService : ILevelPlaces, IDisposable
{
    private const float SameDistanceTolerance = 0.0001f;

    private readonly IMessageBroker _messageBroker;
    private readonly LevelFinishMark _levelFinishMark;
    private readonly CharactersStorage _charactersStorage;
    private readonly List<CharacterLocomotion> _locomotionBuffer = new();
    private readonly Dictionary<CharacterLocomotion, ReactiveProperty<int>> _places = new();
    // Room for a full field: the first finisher would otherwise grow it mid-race.
    private readonly List<CharacterLocomotion> _finishedCharacters = new(16);
    // A comparer object would cost a delegate per sort; a cached comparison costs nothing.
    private readonly Comparison<CharacterLocomotion> _compareLocos;
    private CompositeDisposable? _disposable;

    public LevelPlacesService(IMessageBroker messageBroker, LevelFinishMark levelFinishMark, CharactersStorage charactersStorage)
    {
        _messageBroker = messageBroker ?? throw new ArgumentNullException(nameof(messageBroker));
        _levelFinishMark = levelFinishMark ?? throw new ArgumentNullException(nameof(levelFinishMark));
        _charactersStorage = charactersStorage ?? throw new ArgumentNullException(nameof(charactersStorage));
        _compareLocos = (a, b) => CompareLocos(levelFinishMark, a, b);
    }

    public IReadOnlyList<CharacterLocomotion> FinishedCharacters => _finishedCharacters;

    public void Run()
    {
        if (_disposable is not null) throw new InvalidOperationException("The places service is already running.");
        _disposable = new CompositeDisposable();
        Observable.EveryUpdate().Subscribe(this, static (_, self) => self.Refresh()).AddTo(_disposable);
        _messageBroker.Receive<LevelFinishMarkPassedMessage>()
            .Subscribe(this, static (message, self) => self.OnFinished(message.Locomotion))
            .AddTo(_disposable);
    }

    public ReadOnlyReactiveProperty<int> GetPlaceProp(CharacterLocomotion locomotion)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        if (_places.TryGetValue(locomotion, out var place)) return place;
        place = new ReactiveProperty<int>(0);
        _places.Add(locomotion, place);
        Refresh();
        return place;
    }

    public void Dispose() => _disposable?.Dispose();

    /// <summary>Negative when <paramref name="lhs"/> ranks before <paramref name="rhs"/>: further along, or higher on a tie.</summary>
    public static int CompareLocos(LevelFinishMark finishMark, CharacterLocomotion? lhs, CharacterLocomotion? rhs)
    {
        ArgumentNullException.ThrowIfNull(finishMark);
        if (ReferenceEquals(lhs, rhs)) return 0;
        if (lhs is null) return -1;
        if (rhs is null) return 1;
        var a = lhs.Transform.Position;
        var b = rhs.Transform.Position;
        var da = finishMark.GetPlanarDistance(a);
        var db = finishMark.GetPlanarDistance(b);
        if (MathF.Abs(da - db) <= SameDistanceTolerance) return b.Y.CompareTo(a.Y);
        return db.CompareTo(da);
    }

    private void OnFinished(CharacterLocomotion locomotion)
    {
        if (_finishedCharacters.Contains(locomotion)) throw new InvalidOperationException();
        _finishedCharacters.Add(locomotion);
        Refresh();
    }

    private void PlayerFirstAmongEquals(List<CharacterLocomotion> sorted)
    {
        var player = _charactersStorage.GetPlayer();
        if (player is null) return;
        var at = sorted.IndexOf(player);
        while (at > 0 && CompareLocos(_levelFinishMark, sorted[at - 1], player) == 0)
        {
            sorted[at] = sorted[at - 1];
            sorted[--at] = player;
        }
    }

    private void Refresh()
    {
        var finished = _finishedCharacters.Count;
        for (var i = 0; i < finished; i++)
            if (_places.TryGetValue(_finishedCharacters[i], out var place)) place.Value = i + 1;

        var buffer = _charactersStorage.GetAll(_locomotionBuffer);
        for (var i = buffer.Count - 1; i >= 0; i--)
            if (_finishedCharacters.Contains(buffer[i])) buffer.RemoveAt(i);
        buffer.Sort(_compareLocos);
        PlayerFirstAmongEquals(buffer);
        for (var j = 0; j < buffer.Count; j++)
            if (_places.TryGetValue(buffer[j], out var place)) place.Value = finished + j + 1;
    }
}

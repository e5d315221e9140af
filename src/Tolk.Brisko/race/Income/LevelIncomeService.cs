/*
 * Works out a character's coins from two sources: the reward for its current place and a running
 * sum of its boss hits. Run starts the counting by subscribing to BossBeforeHitMessage, and
 * GetIncome joins both parts. GetIncome changes no state, but its result can shift while places or
 * hits still change.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// Counts boss hits per character and prices the live place on demand. Nothing is credited here:
/// the caller decides what to do with the sum.
/// </summary>
public sealed class LevelIncomeService : ILevelIncome, IDisposable
{
    private readonly ILevelPlaces _places;
    private readonly CurrencyRewardsData _rewardsData;
    private readonly IMessageBroker _messageBroker;
    private readonly Dictionary<CharacterLocomotion, int> _bossHitIncome = new();
    private CompositeDisposable? _disposable;

    public LevelIncomeService(ILevelPlaces places, CurrencyRewardsData rewardsData, IMessageBroker messageBroker)
    {
        _places = places ?? throw new ArgumentNullException(nameof(places));
        _rewardsData = rewardsData ?? throw new ArgumentNullException(nameof(rewardsData));
        _messageBroker = messageBroker ?? throw new ArgumentNullException(nameof(messageBroker));
    }

    public void Run()
    {
        // A second subscription would count each hit twice.
        if (_disposable is not null) throw new InvalidOperationException("The income service is already running.");
        _disposable = new CompositeDisposable();
        _messageBroker.Receive<BossBeforeHitMessage>()
            .Subscribe(this, static (message, self) => self.OnBossHit(message))
            .AddTo(_disposable);
    }

    /// <summary>An unranked character (place 0) or a place beyond the reward table earns no place reward.</summary>
    public int GetIncome(CharacterLocomotion locomotion)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        // Places start at 1, table indexes at 0: place 1 reads index 0, and place 0 becomes -1,
        // which the range check turns into no reward.
        var placeIndex = _places.GetPlaceProp(locomotion).CurrentValue - 1;
        var income = placeIndex >= 0 && placeIndex < _rewardsData.PlaceRewardByIndex.Count ? _rewardsData.GetPlaceReward(placeIndex) : 0;
        if (_bossHitIncome.TryGetValue(locomotion, out var bossIncome)) income += bossIncome;
        return income;
    }

    /// <summary>
    /// The field is not cleared, so Run throws after Dispose too; the sums stay readable through
    /// GetIncome.
    /// </summary>
    public void Dispose() => _disposable?.Dispose();

    private void OnBossHit(BossBeforeHitMessage message)
    {
        var locomotion = message.Attacker.GetComponent<CharacterLocomotion>();
        // Hits by an object without a CharacterLocomotion are credited to nobody.
        if (locomotion is null) return;
        // On a first hit the lookup leaves sum at 0; with a reward of 5, two hits store 5 and then
        // 10.
        _bossHitIncome.TryGetValue(locomotion, out var sum);
        _bossHitIncome[locomotion] = sum + _rewardsData.BossHitReward;
    }
}

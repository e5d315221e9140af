using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Tweening;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A coin on the course: collected by whichever character runs through it first, it plays its
/// collect animation and then adds its amount to the player's balance and goes. Destroyed before the
/// animation ends, it pays nothing.
/// </summary>
public sealed class CoinCollectablePickup : CollectablePickupBase
{
    public static readonly int Collect = Animator.StringToHash("Collect");

    private float _collectAnimationLength = 0.5f;
    private Animator? _animator;
    private CurrencyService? _currency;
    // Made with the level, so a pickup mid-race makes nothing.
    private Sequence? _collect;

    public float CollectAnimationLength { get => _collectAnimationLength; set => _collectAnimationLength = value; }

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponent<Animator>();
        _currency = ServiceLocator.Resolve<CurrencyService>();
    }

    protected override void Start() => _collect = MakeCollect();

    private Sequence MakeCollect() =>
        Tweens.KeptSequence(GameObject).AppendCallback(FireCollect).AppendInterval(_collectAnimationLength).AppendCallback(Pay);

    protected override void AfterObjectPickedUp()
    {
        // The kit's handling has just hidden the coin: it stays visible for its animation.
        GameObject.SetActive(true);
        Enabled = false;
        Tweens.Play(_collect ??= MakeCollect());
    }

    private void FireCollect() => _animator?.SetTrigger(Collect);

    private void Pay()
    {
        var currency = _currency ?? throw new InvalidOperationException("No currency service to pay the coin into.");
        currency.Add(Amount);
        GameObject.SetActive(false);
    }
}

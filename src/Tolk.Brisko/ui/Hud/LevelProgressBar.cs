using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The player's course progress as a bar whose fill eases toward the live value.</summary>
public sealed class LevelProgressBar : Component
{
    private RectTransform? _fill;
    private float _smoothTime = 0.3f;
    private float _animationVelocity;
    private ILevelProgress? _progress;

    /// <summary>The bar's fill; its maximum anchor's x is the shown progress.</summary>
    public RectTransform? Fill
    {
        get => _fill;
        set => _fill = value;
    }

    /// <summary>Seconds the fill takes to settle after a change.</summary>
    public float SmoothTime
    {
        get => _smoothTime;
        set => _smoothTime = value;
    }

    protected override void Start()
    {
        _progress = ServiceLocator.Get<ILevelProgress>();
        if (_fill is not null) _fill.AnchorMax = new Vector2(0f, 1f);
    }

    protected override void Update()
    {
        if (_fill is null || _progress is null) return;
        var current = _fill.AnchorMax.X;
        var target = _progress.Progress.CurrentValue;
        // Scaled time: the bar stands still while the game is paused.
        var shown = Smoothing.SmoothDamp(current, target, ref _animationVelocity, _smoothTime, Time.DeltaTime);
        _fill.AnchorMax = new Vector2(shown, 1f);
    }
}

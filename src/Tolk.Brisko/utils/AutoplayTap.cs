using Tolk.Engine;

namespace Tolk.Brisko.Utils;

/// <summary>
/// The screens the autoplay pilot taps through, in the order it looks for them: a notice's OK first, an ad's close button
/// before anything under it, the unlock panel over the result, the result, the boss fight, the start
/// panel last.
/// </summary>
public enum AutoplayStep
{
    /// <summary>A notice's OK, before anything else: stacked notices cover what lies under them.</summary>
    DismissNotice,
    /// <summary>An ad's close button, once it shows.</summary>
    CloseAd,
    /// <summary>The unlock panel's continue: the pilot looks at the new item first, and taps nothing else meanwhile.</summary>
    ContinueAfterUnlock,
    /// <summary>The result's continue: the pilot waits for every runner to come in (or a while).</summary>
    ContinueAfterResult,
    /// <summary>The boss fight's tap area.</summary>
    TapBoss,
    /// <summary>The level-start panel.</summary>
    StartLevel,
}

/// <summary>
/// On the object a panel wants tapped in an autoplay run: the panel's own declaration of its step, so
/// the pilot needs no list of object names. Only shown (enabled) taps are offered to the pilot.
/// </summary>
public sealed class AutoplayTap : Component
{
    public AutoplayStep Step { get; set; }

    /// <summary>Adds the declaration to <paramref name="target"/>.</summary>
    public static AutoplayTap On(GameObject target, AutoplayStep step)
    {
        var tap = target.AddComponent<AutoplayTap>();
        tap.Step = step;
        return tap;
    }

    protected override void OnEnable() => AutoplayTaps.Of(GameObject.Runtime).Add(this);

    protected override void OnDisable() => AutoplayTaps.Of(GameObject.Runtime).Remove(this);
}

/// <summary>The taps shown in one runtime, in the order they came up.</summary>
public sealed class AutoplayTaps
{
    private readonly List<AutoplayTap> _shown = new();

    public static AutoplayTaps Of(Runtime runtime)
    {
        if (runtime.GlobalServices.Resolve<AutoplayTaps>() is { } taps) return taps;
        taps = new AutoplayTaps();
        runtime.GlobalServices.Register(taps);
        return taps;
    }

    /// <summary>The first shown tap of <paramref name="step"/>, or null.</summary>
    public AutoplayTap? Find(AutoplayStep step)
    {
        foreach (var tap in _shown)
            if (tap.Step == step) return tap;
        return null;
    }

    internal void Add(AutoplayTap tap) => _shown.Add(tap);

    internal void Remove(AutoplayTap tap) => _shown.Remove(tap);
}

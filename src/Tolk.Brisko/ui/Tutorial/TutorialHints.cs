using Tolk.Brisko.Characters;

namespace Tolk.Brisko.Ui;

/// <summary>What the hand on a hint card shows the player doing with the keys.</summary>
public enum TutorialGesture
{
    /// <summary>No hand.</summary>
    None,
    /// <summary>The hand presses the first key and keeps it down.</summary>
    Hold,
    /// <summary>The keys start pressed and the hand lets go of them.</summary>
    Release,
    /// <summary>No hand; the keys go down one after the other.</summary>
    Cycle,
}

/// <summary>A key cap on a hint card: the item it stands for and the slot it has when the level does not say.</summary>
public sealed record TutorialKey(int DefaultSlot, IReadOnlyList<string> ItemNames)
{
    /// <summary>The key of <paramref name="item"/>: it matches the item by its name and its old names.</summary>
    public static TutorialKey Of(int defaultSlot, ItemDefinition item) => new(defaultSlot, [item.Name, .. item.OldNames]);
}

/// <summary>
/// One hint card. <see cref="Title"/> may hold "{0}", replaced by the number of the first key.
/// <see cref="Picture"/> is the item drawn on the right, or none. <see cref="ToggleTitle"/> and
/// <see cref="ToggleSubtitle"/> replace the texts that speak of holding and letting go while items
/// are toggled (a press takes up, a press puts away); null keeps the text as it is.
/// </summary>
public sealed record TutorialHint(string Title, string Subtitle, IReadOnlyList<TutorialKey> Keys, TutorialGesture Gesture, FeatureSprite? Picture,
    string? ToggleTitle = null, string? ToggleSubtitle = null)
{
    public string TitleFor(bool toggleItems) => toggleItems && ToggleTitle is not null ? ToggleTitle : Title;

    public string SubtitleFor(bool toggleItems) => toggleItems && ToggleSubtitle is not null ? ToggleSubtitle : Subtitle;
}

/// <summary>
/// The hints of the two tutorial interfaces, one per step index. The default slots follow the item
/// order the tutorial levels are written with (<see cref="PistolAxeWingSuitItems"/>, <see cref="HookItems"/>).
/// </summary>
public static class TutorialHints
{
    public static IReadOnlyList<string> PistolAxeWingSuitItems { get; } = [BriskoItems.Revolver.Name, BriskoItems.ClimbingAxe.Name, BriskoItems.WingSuit.Name];
    public static IReadOnlyList<string> HookItems { get; } = [BriskoItems.Hook.Name];

    private static readonly TutorialKey RevolverKey = TutorialKey.Of(1, BriskoItems.Revolver);
    private static readonly TutorialKey AxeKey = TutorialKey.Of(2, BriskoItems.ClimbingAxe);
    private static readonly TutorialKey WingsuitKey = TutorialKey.Of(3, BriskoItems.WingSuit);
    private static readonly TutorialKey HookKey = TutorialKey.Of(1, BriskoItems.Hook);

    /// <summary>Step0 revolver, Step1 axe, Step2 wingsuit, Step3 letting go, Step4 the lesson.</summary>
    public static IReadOnlyList<TutorialHint> PistolAxeWingSuit { get; } =
    [
        new("Hold {0} for the revolver", "It shoots the enemy ahead of you!", [RevolverKey], TutorialGesture.Hold, FeatureSprites.Revolver,
            "Press {0} for the revolver"),
        new("Hold {0}: the axe climbs walls", "Keep holding until you are over the top", [AxeKey], TutorialGesture.Hold, FeatureSprites.ClimbingAxe,
            "Press {0}: the axe climbs walls", "Keep it until you are over the top"),
        new("Hold {0} to glide with the wingsuit", "Hold it as you drop off the edge", [WingsuitKey], TutorialGesture.Hold, FeatureSprites.Wingsuit,
            "Press {0} to glide with the wingsuit", "Have it on as you drop off the edge"),
        new("Let go when you are through", "Run free until you need the next item", [RevolverKey, AxeKey, WingsuitKey], TutorialGesture.Release, null,
            "Press its key again when you are through"),
        new("Pick the right item each time", "and race everyone to the finish!", [RevolverKey, AxeKey, WingsuitKey], TutorialGesture.Cycle, null),
    ];

    /// <summary>Step0 first swing, Step1 letting go, Step2 the next gap.</summary>
    public static IReadOnlyList<TutorialHint> Hook { get; } =
    [
        new("Hold {0} now: here comes the gap", "The hook grabs the ring that lights up", [HookKey], TutorialGesture.Hold, FeatureSprites.Hook,
            "Press {0} now: here comes the gap"),
        new("Let go once you land", "Run free until the next gap", [HookKey], TutorialGesture.Release, FeatureSprites.Hook,
            "Press {0} again once you land"),
        new("Hold {0} again for this gap", "Swing past the others to the finish!", [HookKey], TutorialGesture.Hold, FeatureSprites.Hook,
            "Press {0} again for this gap"),
    ];

    /// <summary>The hints of a tutorial interface kind; none for the other kinds.</summary>
    public static IReadOnlyList<TutorialHint> For(GameplayUiKind kind) => kind switch
    {
        GameplayUiKind.Tutorial_PistolAxeWingSuit => PistolAxeWingSuit,
        GameplayUiKind.Tutorial_Hook => Hook,
        _ => [],
    };
}

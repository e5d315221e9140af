using Tolk.Brisko.Characters;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Everything a level file must satisfy beyond its shape: its sections, its items as the game knows
/// them, its interface kind and tutorial, its boss, and enough rewards for everyone it races.
/// </summary>
public static class LevelValidation
{
    /// <summary>Most runners a level may race: one row each on the result's leaderboard.</summary>
    public const int MaxRunners = UiScenes.LeaderboardRows;

    private static readonly ItemTypeAssets _itemTypeAssets = ItemTypeAssets.CreateDefault();

    /// <summary>
    /// Adds every problem of <paramref name="level"/>; with <paramref name="rewards"/> (null: not
    /// known) also checks that every place it can give out has a reward.
    /// </summary>
    public static void Validate(LevelFile level, CurrencyRewardsData? rewards, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(problems);
        SectionCatalog.Validate(level, problems);
        CheckItemSetup(level, problems);
        CheckRunners(level, rewards, problems);
        var kindKnown = LevelUiKind.TryParse(level.UiKind, out var kind);
        if (!kindKnown)
            problems.Add(new(level.FileName, "uiKind", $"unknown interface kind '{level.UiKind}' (known: {KnownKinds()})"));
        if (level.Tutorial is { } tutorial && kindKnown) CheckTutorial(level, tutorial, kind, problems);
        else if (level.Tutorial is null && TutorialHints.For(kind).Count > 0)
            problems.Add(new(level.FileName, "uiKind", $"{kind} shows hints: the level needs a tutorial block with the gates that ask for them"));
        if (level.HasBoss && Offered(level, BriskoItemTypes.Revolver.Name) < 0)
            problems.Add(new(level.FileName, "boss", $"the boss is fought with the '{BriskoItemTypes.Revolver.Name}': the level must offer it"));
    }

    /// <summary>The interface kinds a level file may name.</summary>
    public static string KnownKinds()
    {
        var names = new List<string> { "Default" };
        foreach (var kind in Enum.GetValues<GameplayUiKind>())
            if (kind != GameplayUiKind.None) names.Add(kind.ToString());
        return string.Join(", ", names);
    }

    // Every offered item needs its button picture and a place in the characters' item sets.
    private static void CheckItemSetup(LevelFile level, List<ContentProblem> problems)
    {
        for (var i = 0; i < level.Items.Count; i++)
        {
            var type = BriskoItemTypes.FindByName(level.Items[i]);
            if (type is null) continue; // reported with the sections
            var pictures = 0;
            AssetsDef? entry = null;
            foreach (var a in _itemTypeAssets.Assets)
                if (a.ItemType.Id == type.Id) { pictures++; entry = a; }
            if (pictures != 1)
                problems.Add(new(level.FileName, $"items[{i}]", $"'{type.Name}' has {pictures} entries in the item-type assets; its button needs exactly one"));
            else if (!HasGlyph(entry!))
                problems.Add(new(level.FileName, $"items[{i}]", $"the button picture '{entry!.GameplaySprite.TexturePath}' of '{type.Name}' is not one the game draws"));
            var inSets = false;
            foreach (var t in BriskoItemTypes.All)
                if (t.Id == type.Id) { inSets = true; break; }
            if (!inSets)
                problems.Add(new(level.FileName, $"items[{i}]", $"'{type.Name}' is in no item set of the characters"));
        }
    }

    private static bool HasGlyph(AssetsDef entry)
    {
        var name = Path.GetFileNameWithoutExtension(entry.GameplaySprite.TexturePath);
        return BriskoItems.FindByName(name) is { } item && item.Name == name;
    }

    private static void CheckRunners(LevelFile level, CurrencyRewardsData? rewards, List<ContentProblem> problems)
    {
        var runners = level.Bots.Count + 1;
        if (level.Bots.Count == 0)
            problems.Add(new(level.FileName, "bots", "must race at least one bot"));
        else if (runners > MaxRunners)
            problems.Add(new(level.FileName, "bots", $"races {runners} runners; the leaderboard has {MaxRunners} rows"));
        if (rewards is not null && rewards.PlaceRewardByIndex.Count < runners)
            problems.Add(new(level.FileName, "bots", $"races {runners} runners but {ContentLibrary.RewardsFile} placeRewardByIndex rewards only {rewards.PlaceRewardByIndex.Count} places"));
    }

    private static void CheckTutorial(LevelFile level, TutorialData tutorial, GameplayUiKind kind, List<ContentProblem> problems)
    {
        var hints = TutorialHints.For(kind);
        if (hints.Count == 0)
        {
            problems.Add(new(level.FileName, "tutorial", $"needs a tutorial interface: uiKind must be {TutorialKinds()}, not '{level.UiKind}'"));
            return;
        }
        if (tutorial.Gates.Count == 0) problems.Add(new(level.FileName, "tutorial.gates", "must hold at least one gate"));
        foreach (var gate in tutorial.Gates)
        {
            if (gate.Step < 0 || gate.Step >= hints.Count)
                problems.Add(new(level.FileName, gate.Where + ".step", $"must be a hint of {kind}: 0 to {hints.Count - 1}"));
            else
            {
                // A hint names the keys of its items: the level must offer each of them.
                foreach (var key in hints[gate.Step].Keys)
                    if (TutorialItemOrder.SlotOf(level.Items, key.ItemNames) == 0)
                        problems.Add(new(level.FileName, gate.Where + ".step", $"hint {gate.Step} shows the key of '{ItemName(key)}', which the level does not offer"));
            }
            if (gate.Section is { } section)
            {
                if (section < 0 || section >= level.Sections.Count)
                    problems.Add(new(level.FileName, gate.Where + ".section", $"must be the index of one of the level's {level.Sections.Count} sections: 0 to {level.Sections.Count - 1}"));
                if (gate.Ahead is < 0 or > MaxAhead)
                    problems.Add(new(level.FileName, gate.Where + ".ahead", $"must be a number from 0 to {MaxAhead}"));
            }
            else if (gate.At is < -LevelTemplateFactory.StartAreaLength or > MaxAt)
                problems.Add(new(level.FileName, gate.Where + ".at", $"must be a number from {-LevelTemplateFactory.StartAreaLength} to {MaxAt}"));
        }
    }

    /// <summary>Farthest a gate may stand before its section: a hint shown sooner is forgotten by the time it matters.</summary>
    public const float MaxAhead = 40f;

    /// <summary>Farthest along the course a gate may stand; one past the finish is placed at the finish.</summary>
    public const float MaxAt = 1000f;

    private static string TutorialKinds()
    {
        var names = new List<string>();
        foreach (var kind in Enum.GetValues<GameplayUiKind>())
            if (TutorialHints.For(kind).Count > 0) names.Add(kind.ToString());
        return string.Join(" or ", names);
    }

    private static string ItemName(TutorialKey key)
    {
        foreach (var name in key.ItemNames)
            if (BriskoItemTypes.FindByName(name) is { } type) return type.Name;
        return key.ItemNames.Count > 0 ? key.ItemNames[0] : "?";
    }

    private static int Offered(LevelFile level, string item)
    {
        for (var i = 0; i < level.Items.Count; i++)
            if (string.Equals(level.Items[i], item, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

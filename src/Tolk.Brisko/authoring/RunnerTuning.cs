using System.Text.Json;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Kit.Items;
using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The numbers of the character setup that every runner shares: pace, the speed changes' multipliers,
/// ability speeds, the items that count as neutral on plain ground. Read from "data/runner.json";
/// a missing key keeps its default, a bad one is reported and keeps its default.
/// </summary>
public sealed record RunnerTuning
{
    public const string FileName = "data/runner.json";

    /// <summary>Forward run speed in metres per second: 100 m of plain course in about 13 s.</summary>
    public float RunSpeed { get; init; } = 7.5f;
    public float PositiveMultiplier { get; init; } = 1.5f;
    public float NegativeMultiplier { get; init; } = 0.6f;
    public float BumpedMultiplier { get; init; } = 0.35f;
    public float BumpDuration { get; init; } = 0.5f;
    public float ClimbSpeed { get; init; } = 2.5f;
    public float SwimBaseMultiplier { get; init; } = 0.55f;
    public float WingSuitGravityMagnitude { get; init; } = 0.4f;
    public float WingSuitSpeed { get; init; } = 3f;
    public float WingSuitGravityAmountLimit { get; init; } = -0.06f;
    public float WingSuitGravityAmountLimitAchieveTime { get; init; } = 0.5f;
    /// <summary>Clear height below a runner before its fall (and glide) starts.</summary>
    public float FallMinHeight { get; init; } = 0.3f;
    public float BarrierStrengthReduceSpeed { get; init; } = 0.8f;
    public string? BarrierItem { get; init; } = "axe";
    public float HookStartJumpDuration { get; init; } = 0.2f;
    public float EquipSwitchDuration { get; init; } = 0.1f;
    public float RevolverFireRate { get; init; } = 3f;
    public float RevolverRange { get; init; } = 22f;
    public float RevolverDamage { get; init; } = 1f;
    public IReadOnlyList<string> RegularItems { get; init; } = new[] { "cutter", "shovel" };

    public static RunnerTuning Default { get; } = new();

    // Read once, for code that runs outside a game (trials, tests of single parts).
    private static readonly Lazy<RunnerTuning> Shipped = new(() =>
    {
        var problems = new List<ContentProblem>();
        var tuning = Load(Application.ContentFolder, problems);
        foreach (var p in problems) Console.Error.WriteLine($"content: {p}");
        return tuning;
    });

    /// <summary>The running game's tuning (registered from its content folder), or the shipped content's.</summary>
    public static RunnerTuning Current => Runtime.Current?.GlobalServices.Resolve<RunnerTuning>() ?? Shipped.Value;

    public ItemType? BarrierItemType => BriskoItemTypes.FindByName(BarrierItem);

    public IReadOnlyList<ItemType> RegularItemTypes
    {
        get
        {
            var list = new List<ItemType>();
            foreach (var name in RegularItems) if (BriskoItemTypes.FindByName(name) is { } t) list.Add(t);
            return list;
        }
    }

    /// <summary>Reads the tuning of a content folder; a missing file gives the defaults.</summary>
    public static RunnerTuning Load(string contentFolder, List<ContentProblem> problems)
    {
        if (!File.Exists(Path.Combine(contentFolder, FileName))) return Default;
        var text = ContentReader.ReadText(contentFolder, FileName, problems);
        return text is null ? Default : Parse(text, problems);
    }

    /// <summary>
    /// A file of the wrong shape gives the defaults; a value out of its range (or an unknown item)
    /// is reported and keeps its default while the others are used.
    /// </summary>
    public static RunnerTuning Parse(string json, List<ContentProblem> problems)
    {
        var t = ContentReader.ParseJson(FileName, json, ContentJson.Default.RunnerTuningDocument, problems);
        if (t is null) return Default;
        var d = Default;
        float F(string key, float? value, float fallback, float min, float max)
        {
            if (value is not { } v) return fallback;
            if (float.IsFinite(v) && v >= min && v <= max) return v;
            problems.Add(new(FileName, key, $"must be a number from {min} to {max}"));
            return fallback;
        }
        var barrier = d.BarrierItem;
        var given = t.BarrierItem;
        if (given.ValueKind == JsonValueKind.Null) barrier = null;
        else if (given.ValueKind == JsonValueKind.String && BriskoItemTypes.FindByName(given.GetString()) is not null) barrier = given.GetString();
        else if (given.ValueKind != JsonValueKind.Undefined)
            problems.Add(new(FileName, "barrierItem", $"must be null or one of {string.Join(", ", BriskoItemTypes.All.Select(i => i.Name))}"));
        var regular = d.RegularItems;
        if (t.RegularItems is { } names)
        {
            var known = new List<string>();
            for (var i = 0; i < names.Length; i++)
            {
                if (names[i] is { } name && BriskoItemTypes.FindByName(name) is not null) known.Add(name);
                else problems.Add(new(FileName, $"regularItems[{i}]", $"'{TextExcerpt.Of(names[i])}' is not an item name"));
            }
            regular = known;
        }
        return new RunnerTuning
        {
            RunSpeed = F("runSpeed", t.RunSpeed, d.RunSpeed, 0.1f, 50f),
            PositiveMultiplier = F("positiveMultiplier", t.PositiveMultiplier, d.PositiveMultiplier, 0f, 10f),
            NegativeMultiplier = F("negativeMultiplier", t.NegativeMultiplier, d.NegativeMultiplier, 0f, 10f),
            BumpedMultiplier = F("bumpedMultiplier", t.BumpedMultiplier, d.BumpedMultiplier, 0f, 10f),
            BumpDuration = F("bumpDuration", t.BumpDuration, d.BumpDuration, 0f, 10f),
            ClimbSpeed = F("climbSpeed", t.ClimbSpeed, d.ClimbSpeed, 0f, 50f),
            SwimBaseMultiplier = F("swimBaseMultiplier", t.SwimBaseMultiplier, d.SwimBaseMultiplier, 0f, 10f),
            WingSuitGravityMagnitude = F("wingSuitGravityMagnitude", t.WingSuitGravityMagnitude, d.WingSuitGravityMagnitude, 0f, 100f),
            WingSuitSpeed = F("wingSuitSpeed", t.WingSuitSpeed, d.WingSuitSpeed, 0f, 50f),
            WingSuitGravityAmountLimit = F("wingSuitGravityAmountLimit", t.WingSuitGravityAmountLimit, d.WingSuitGravityAmountLimit, -10f, 0f),
            WingSuitGravityAmountLimitAchieveTime = F("wingSuitGravityAmountLimitAchieveTime", t.WingSuitGravityAmountLimitAchieveTime, d.WingSuitGravityAmountLimitAchieveTime, 0.001f, 60f),
            FallMinHeight = F("fallMinHeight", t.FallMinHeight, d.FallMinHeight, 0f, 10f),
            BarrierStrengthReduceSpeed = F("barrierStrengthReduceSpeed", t.BarrierStrengthReduceSpeed, d.BarrierStrengthReduceSpeed, 0f, 100f),
            BarrierItem = barrier,
            HookStartJumpDuration = F("hookStartJumpDuration", t.HookStartJumpDuration, d.HookStartJumpDuration, 0f, 5f),
            EquipSwitchDuration = F("equipSwitchDuration", t.EquipSwitchDuration, d.EquipSwitchDuration, 0f, 5f),
            RevolverFireRate = F("revolverFireRate", t.RevolverFireRate, d.RevolverFireRate, 0.01f, 100f),
            RevolverRange = F("revolverRange", t.RevolverRange, d.RevolverRange, 0.1f, 500f),
            RevolverDamage = F("revolverDamage", t.RevolverDamage, d.RevolverDamage, 0f, 1000f),
            RegularItems = regular,
        };
    }
}

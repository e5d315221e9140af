/*
 * Holds the runner settings as an init-only record and fills it from JSON. Load finds the file and
 * passes its text to Parse, which checks each key on its own and adds a line to the caller's
 * problem list for each bad value, so one mistake does not discard the rest. Property initializers
 * are the single source of defaults, reached through the shared Default instance. Current serves
 * game code from the running game's services and otherwise falls back to a lazily loaded copy.
 */
using System.Text.Json;
using Tolk.Brisko.Authoring;
using Tolk.Engine;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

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
    /// <summary>
    /// Parse accepts only -10 to 0 here, so a positive value in the file is reported and -0.06
    /// stays.
    /// </summary>
    public float WingSuitGravityAmountLimit { get; init; } = -0.06f;
    /// <summary>
    /// Must stay above zero: Parse rejects anything below 0.001.
    /// </summary>
    public float WingSuitGravityAmountLimitAchieveTime { get; init; } = 0.5f;
    /// <summary>Clear height below a runner before its fall (and glide) starts.</summary>
    public float FallMinHeight { get; init; } = 0.3f;
    public float BarrierStrengthReduceSpeed { get; init; } = 0.8f;
    /// <summary>
    /// Null is a legal value and differs from a missing key: null in the file clears the item,
    /// while leaving the key out keeps "axe".
    /// </summary>
    public string? BarrierItem { get; init; } = "axe";
    public float HookStartJumpDuration { get; init; } = 0.2f;
    public float EquipSwitchDuration { get; init; } = 0.1f;
    public float RevolverFireRate { get; init; } = 3f;
    public float RevolverRange { get; init; } = 22f;
    public float RevolverDamage { get; init; } = 1f;
    public IReadOnlyList<string> RegularItems { get; init; } = new[] { "cutter", "shovel" };

    /// <summary>
    /// One instance shared by each fallback path; the init-only properties let callers hold it
    /// without changing each other's numbers.
    /// </summary>
    public static RunnerTuning Default { get; } = new();

    // Read once, for code that runs outside a game (trials, tests of single parts).
    private static readonly Lazy<RunnerTuning> Shipped = new(() =>
    {
        // Nobody receives this list, so its entries go to standard error. The Lazy keeps the
        // result, so later edits to the file are not seen by this copy.
        var problems = new List<ContentProblem>();
        var tuning = Load(Application.ContentFolder, problems);
        foreach (var p in problems) Console.Error.WriteLine($"content: {p}");
        return tuning;
    });

    /// <summary>The running game's tuning (registered from its content folder), or the shipped content's.</summary>
    public static RunnerTuning Current => Runtime.Current?.GlobalServices.Resolve<RunnerTuning>() ?? Shipped.Value;

    public ItemType? BarrierItemType => BriskoItemTypes.FindByName(BarrierItem);

    /// <summary>
    /// Builds a new list on each read and drops names that match no item, so the result can be
    /// shorter than RegularItems. Keep the result rather than reading it repeatedly in a loop.
    /// </summary>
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
        var path = Path.Combine(contentFolder, FileName);
        // A missing file is a normal case and adds no problem, unlike one that exists but fails to
        // read.
        if (!File.Exists(path)) return Default;
        try
        {
            return Parse(File.ReadAllText(path), problems);
        }
        catch (IOException e)
        {
            problems.Add(new(FileName, "(file)", $"cannot be read: {e.Message}"));
            return Default;
        }
    }

    public static RunnerTuning Parse(string json, List<ContentProblem> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add(new(FileName, "(file)", $"not valid JSON: {e.Message}"));
            return Default;
        }
        // The elements read below are views into the document, so all reading must finish before
        // it is disposed. The strings taken from them are independent and may outlive it.
        using (doc)
        {
            var r = doc.RootElement;
            // TryGetProperty throws on anything but an object, so valid JSON such as [] or 5 has
            // to stop here.
            if (r.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new(FileName, "(file)", "must be a JSON object"));
                return Default;
            }
            var d = Default;
            float F(string key, float fallback, float min, float max)
            {
                if (!r.TryGetProperty(key, out var v)) return fallback;
                // The kind is tested first because TryGetSingle throws on a non-number. Both
                // bounds are inclusive: with runSpeed limited to 0.1 to 50, a value of 50 is
                // taken, while 60 or "7" is reported and 7.5 is kept.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && f >= min && f <= max) return f;
                problems.Add(new(FileName, key, $"must be a number from {min} to {max}"));
                return fallback;
            }
            string? Item(string key, string? fallback)
            {
                if (!r.TryGetProperty(key, out var v)) return fallback;
                if (v.ValueKind == JsonValueKind.Null) return null;
                // Only names the item table knows pass, so a misspelt one is caught at load time
                // instead of failing a later lookup.
                if (v.ValueKind == JsonValueKind.String && BriskoItemTypes.FindByName(v.GetString()) is not null) return v.GetString();
                problems.Add(new(FileName, key, $"must be null or one of {string.Join(", ", BriskoItemTypes.All.Select(t => t.Name))}"));
                return fallback;
            }
            var regular = d.RegularItems;
            if (r.TryGetProperty("regularItems", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) problems.Add(new(FileName, "regularItems", "must be an array of item names"));
                else
                {
                    // A bad entry is dropped alone and the others keep their order. An empty
                    // array, or one with only bad entries, gives an empty list and not the
                    // defaults; duplicates are kept.
                    var names = new List<string>();
                    var i = 0;
                    foreach (var e in list.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.String && BriskoItemTypes.FindByName(e.GetString()) is not null) names.Add(e.GetString()!);
                        else problems.Add(new(FileName, $"regularItems[{i}]", "is not an item name"));
                        // Counts rejected entries too, so the reported index matches the file: in
                        // ["cutter", 5, "shovel"] the problem names regularItems[1].
                        i++;
                    }
                    regular = names;
                }
            }
            // A new setting needs its property above and a line here; without the line its key in
            // the file is silently ignored, since unknown keys are not reported.
            return new RunnerTuning
            {
                RunSpeed = F("runSpeed", d.RunSpeed, 0.1f, 50f),
                PositiveMultiplier = F("positiveMultiplier", d.PositiveMultiplier, 0f, 10f),
                NegativeMultiplier = F("negativeMultiplier", d.NegativeMultiplier, 0f, 10f),
                BumpedMultiplier = F("bumpedMultiplier", d.BumpedMultiplier, 0f, 10f),
                BumpDuration = F("bumpDuration", d.BumpDuration, 0f, 10f),
                ClimbSpeed = F("climbSpeed", d.ClimbSpeed, 0f, 50f),
                SwimBaseMultiplier = F("swimBaseMultiplier", d.SwimBaseMultiplier, 0f, 10f),
                WingSuitGravityMagnitude = F("wingSuitGravityMagnitude", d.WingSuitGravityMagnitude, 0f, 100f),
                WingSuitSpeed = F("wingSuitSpeed", d.WingSuitSpeed, 0f, 50f),
                WingSuitGravityAmountLimit = F("wingSuitGravityAmountLimit", d.WingSuitGravityAmountLimit, -10f, 0f),
                WingSuitGravityAmountLimitAchieveTime = F("wingSuitGravityAmountLimitAchieveTime", d.WingSuitGravityAmountLimitAchieveTime, 0.001f, 60f),
                FallMinHeight = F("fallMinHeight", d.FallMinHeight, 0f, 10f),
                BarrierStrengthReduceSpeed = F("barrierStrengthReduceSpeed", d.BarrierStrengthReduceSpeed, 0f, 100f),
                BarrierItem = Item("barrierItem", d.BarrierItem),
                HookStartJumpDuration = F("hookStartJumpDuration", d.HookStartJumpDuration, 0f, 5f),
                EquipSwitchDuration = F("equipSwitchDuration", d.EquipSwitchDuration, 0f, 5f),
                RevolverFireRate = F("revolverFireRate", d.RevolverFireRate, 0.01f, 100f),
                RevolverRange = F("revolverRange", d.RevolverRange, 0.1f, 500f),
                RevolverDamage = F("revolverDamage", d.RevolverDamage, 0f, 1000f),
                RegularItems = regular,
            };
        }
    }
}

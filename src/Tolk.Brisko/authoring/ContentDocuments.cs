using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolk.Brisko.Authoring;

// The content files as they are written. Their shape is checked by the serializer; the values are
// checked afterwards, each file in one pass that --validate and the game share. A field that may be
// left out is nullable and gets its default there: the generated reader sets every init-only
// property, so an initialiser here would be overwritten.

[ContentNoun("the catalogue")]
public sealed class CatalogueDocument
{
    public required CatalogueEntryDocument[] Levels { get; init; }
}

[ContentNoun("a catalogue entry")]
public sealed class CatalogueEntryDocument
{
    public required string Guid { get; init; }
    public required string File { get; init; }
}

[ContentNoun("a level")]
public sealed class LevelDocument
{
    public required string Name { get; init; }
    public string? UiKind { get; init; }
    public required string[] Items { get; init; }
    public required BotDocument[] Bots { get; init; }
    public required SectionDocument[] Sections { get; init; }
    public BossDocument? Boss { get; init; }
    public TutorialDocument? Tutorial { get; init; }
}

[ContentNoun("a bot")]
public sealed class BotDocument
{
    public float? Skill { get; init; }
}

/// <summary>A section's type and its parameters, which depend on the type and are checked by it.</summary>
[ContentNoun("a section")]
public sealed class SectionDocument
{
    public required string Type { get; init; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Parameters { get; set; }
}

[ContentNoun("the boss block")]
public sealed class BossDocument
{
    public required int Health { get; init; }
}

[ContentNoun("the tutorial block")]
public sealed class TutorialDocument
{
    public required TutorialGateDocument[] Gates { get; init; }
}

[ContentNoun("a tutorial gate")]
public sealed class TutorialGateDocument
{
    public float? At { get; init; }
    public int? Section { get; init; }
    public float? Ahead { get; init; }
    public required int Step { get; init; }
}

[ContentNoun("the rewards")]
public sealed class RewardsDocument
{
    public int[]? PlaceRewardByIndex { get; init; }
    public int? BossHitReward { get; init; }
    public int? EnemyHitReward { get; init; }
}

[ContentNoun("the gameplay flow")]
public sealed class FlowDocument
{
    public float? BossDeathAndResultDelay { get; init; }
}

[ContentNoun("the feature plan")]
public sealed class FeaturesDocument
{
    public required FeatureStepDocument[] PerLevels { get; init; }
}

[ContentNoun("a feature plan entry")]
public sealed class FeatureStepDocument
{
    public required float Progress { get; init; }
    public string? ProgressBarSprite { get; init; }
    public string? FeatureUnlockPanelSprite { get; init; }
}

[ContentNoun("the runner tuning")]
public sealed class RunnerTuningDocument
{
    public float? RunSpeed { get; init; }
    public float? PositiveMultiplier { get; init; }
    public float? NegativeMultiplier { get; init; }
    public float? BumpedMultiplier { get; init; }
    public float? BumpDuration { get; init; }
    public float? ClimbSpeed { get; init; }
    public float? SwimBaseMultiplier { get; init; }
    public float? WingSuitGravityMagnitude { get; init; }
    public float? WingSuitSpeed { get; init; }
    public float? WingSuitGravityAmountLimit { get; init; }
    public float? WingSuitGravityAmountLimitAchieveTime { get; init; }
    public float? FallMinHeight { get; init; }
    public float? BarrierStrengthReduceSpeed { get; init; }

    /// <summary>
    /// The item that breaks barriers: null in the file is "no item", so a missing one (undefined,
    /// left as it is: a settable property is only written when the file has it) keeps the default.
    /// </summary>
    public JsonElement BarrierItem { get; set; }
    public float? HookStartJumpDuration { get; init; }
    public float? EquipSwitchDuration { get; init; }
    public float? RevolverFireRate { get; init; }
    public float? RevolverRange { get; init; }
    public float? RevolverDamage { get; init; }
    public string[]? RegularItems { get; init; }
}

/// <summary>
/// Strict reading: a field the record lacks, a key given twice or a null where a value belongs is
/// a fault of the file, not something to skip over.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(CatalogueDocument))]
[JsonSerializable(typeof(LevelDocument))]
[JsonSerializable(typeof(RewardsDocument))]
[JsonSerializable(typeof(FlowDocument))]
[JsonSerializable(typeof(FeaturesDocument))]
[JsonSerializable(typeof(RunnerTuningDocument))]
public sealed partial class ContentJson : JsonSerializerContext;

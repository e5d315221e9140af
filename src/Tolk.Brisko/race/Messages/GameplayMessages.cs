using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Messages;

// Published on the gameplay scene's broker. They hold objects of the running level: never keep one past it.

public enum HookTriggerMessageType
{
    Enter = 0,
    Exit = 1,
}

/// <summary>The boss is about to take damage from <see cref="Attacker"/>.</summary>
public readonly struct BossBeforeHitMessage(GameObject attacker)
{
    public GameObject Attacker { get; } = attacker ?? throw new ArgumentNullException(nameof(attacker));
}

/// <summary>The player pressed the boss-fight panel. Without a player's character it names nobody, and nobody reacts.</summary>
public readonly struct BossFightItemUseRequestedMessage(CharacterLocomotion? locomotion)
{
    public CharacterLocomotion? Locomotion { get; } = locomotion;
}

/// <summary>A runner bumped into something; <see cref="Enemy"/> is the enemy controller found on it or its parents, if any.</summary>
public readonly struct BumpRequest(CharacterCoalitionTag coalitionTag, Component? enemy)
{
    public CharacterCoalitionTag CoalitionTag { get; } = coalitionTag ?? throw new ArgumentNullException(nameof(coalitionTag));
    public Component? Enemy { get; } = enemy;
}

public readonly struct ClimbingAxeHitMessage(CharacterLocomotion locomotion)
{
    public CharacterLocomotion Locomotion { get; } = locomotion ?? throw new ArgumentNullException(nameof(locomotion));
}

/// <summary>An enemy is about to take damage, before its death sequence.</summary>
public readonly struct EnemyBeforeHitMessage(GameObject enemy, GameObject attacker)
{
    public GameObject Enemy { get; } = enemy ?? throw new ArgumentNullException(nameof(enemy));
    public GameObject Attacker { get; } = attacker ?? throw new ArgumentNullException(nameof(attacker));
}

public sealed class FeatureUnlockPanelContinueRequested;

/// <summary>A runner entered or left a hook trigger (<see cref="Trigger"/> is the hook trigger component).</summary>
public readonly struct HookTriggerMessage(CharacterCoalitionTag coalitionTag, Component trigger, HookTriggerMessageType message)
{
    public CharacterCoalitionTag CoalitionTag { get; } = coalitionTag ?? throw new ArgumentNullException(nameof(coalitionTag));
    public Component Trigger { get; } = trigger ?? throw new ArgumentNullException(nameof(trigger));
    public HookTriggerMessageType Message { get; } = message;
}

/// <summary>At most once per level, when the result phase begins.</summary>
public sealed class LevelCompletedMessage;

/// <summary>Once per character, in the first frame its position is past the finish plane.</summary>
public readonly struct LevelFinishMarkPassedMessage(CharacterLocomotion locomotion)
{
    public CharacterLocomotion Locomotion { get; } = locomotion ?? throw new ArgumentNullException(nameof(locomotion));
}

/// <summary>Once per gameplay scene, when the level object exists.</summary>
public sealed class LevelInstantiatedMessage;

/// <summary>A character is registered and has its display record.</summary>
public sealed class LevelPlayerReadyMessage(CharacterCoalitionTag coalitionTag)
{
    public CharacterCoalitionTag CoalitionTag { get; } = coalitionTag ?? throw new ArgumentNullException(nameof(coalitionTag));
}

/// <summary>The player touched the level-start panel.</summary>
public sealed class LevelStartedMessage;

/// <summary>An overlay panel has finished showing; <see cref="SceneName"/> is the scene that holds it.</summary>
public sealed class OverlayShowedMessage(IOverlayPanel panel, string sceneName)
{
    public IOverlayPanel Panel { get; } = panel ?? throw new ArgumentNullException(nameof(panel));
    public string SceneName { get; } = sceneName ?? throw new ArgumentNullException(nameof(sceneName));
}

/// <summary>Equip <see cref="ItemType"/> (the kit's item type), or unequip when it is null.</summary>
public readonly struct PlayerEquipUnequipItemSetRequest(object? itemType)
{
    public object? ItemType { get; } = itemType;
    public bool IsUnequip => ItemType is null;
}

/// <summary>The player confirmed the result screen.</summary>
public sealed class ResultCompleteRequested;

public sealed class ResultScreenShowedMessage;

public readonly struct TutorialStepRequestedMessage(int stepIndex)
{
    public int StepIndex { get; } = stepIndex;
}

using Tolk.BehaviorTrees;
using Tolk.Brisko.Abilities;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Utils;
using BtAction = Tolk.BehaviorTrees.Action;
using BtTask = Tolk.BehaviorTrees.Task;
using TaskStatus = Tolk.BehaviorTrees.TaskStatus;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A bot's mind: a behaviour tree on the runner that reads the course ahead and chooses, switches and
/// uses items like a runner of its skill would. Skill is the chance of picking the suited item when a
/// section comes up; it also sets how early the bot sees a section coming, how long it hesitates and
/// how soon it notices a wrong choice. A wrong choice costs time until the bot thinks again, and a
/// bot that stops making progress always finds the suited item, so no bot is left stuck.
/// </summary>
public sealed class BotBrain : Component
{
    public const string SectionItemVariable = "SectionItem";
    public const string ItemToEquipVariable = "ItemToEquip";
    public const string ChoiceProbabilityVariable = "ChoiceProbability";
    public const string ReactionDelayVariable = "ReactionDelay";

    /// <summary>Seconds a bot waits for a switch to finish before it thinks of something else.</summary>
    public const float SwitchPatience = 1.5f;

    /// <summary>The chance of picking the suited item (the bot's skill), as the level gives it.</summary>
    public float PreferredItemProbability { get; private set; }

    public BotReading Reading { get; private set; } = new(0.5f);

    public BotDecisionState Decision { get; } = new();

    public BehaviorTreeComponent TreeComponent { get; private set; } = null!;

    public BehaviorTree Tree => TreeComponent.Tree!;

    /// <summary>
    /// Gives <paramref name="runner"/> (a runner from the character template) its bot mind. The tree's
    /// draws come from <paramref name="random"/>, or from the game's seeded generator.
    /// </summary>
    public static BotBrain Install(GameObject runner, float preferredItemProbability, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (!float.IsFinite(preferredItemProbability))
            throw new ArgumentOutOfRangeException(nameof(preferredItemProbability), preferredItemProbability, "A bot's skill must be a number.");
        var locomotion = runner.GetComponent<CharacterLocomotion>()
            ?? throw new InvalidOperationException("A bot brain needs a runner with a locomotion.");
        if (runner.GetComponent<BotBrain>() is not null) throw new InvalidOperationException("The runner has a bot brain already.");

        var brain = runner.AddComponent<BotBrain>();
        brain.PreferredItemProbability = preferredItemProbability;
        brain.Reading = new BotReading(preferredItemProbability);
        var root = BuildTree(locomotion, preferredItemProbability, brain.Reading, brain.Decision);
        brain.TreeComponent = runner.AddComponent<BehaviorTreeComponent>();
        brain.TreeComponent.Tree = new BehaviorTree(root, runner, random ?? new Random(GlobalRandom.Generator.Next()));
        return brain;
    }

    /// <summary>The tree: after the finish, the boss; before it, the section ahead; meanwhile, using what is in hand.</summary>
    public static BtTask BuildTree(CharacterLocomotion locomotion, float preferredItemProbability, BotReading reading, BotDecisionState decision)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        ArgumentNullException.ThrowIfNull(reading);
        ArgumentNullException.ThrowIfNull(decision);

        var aimAtBoss = new LookAt();
        var aimAtEnemy = new LookAt();
        var b = new BehaviorTreeBuilder();
        b.RepeatForever().Selector();

        // Past the finish: on a boss level take part in the fight, shot by shot.
        b.Sequence(AbortType.LowerPriority)
            .Do(new HasFinishedCourse())
            .Selector()
                .Sequence()
                    .Do(Active(locomotion, BriskoAbilityIndices.BossFight))
                    .Selector().Sequence().Do(new AimAtBoss(aimAtBoss)).Do(aimAtBoss).End().Do(new Succeed()).End()
                    .Do(new UseItem())
                    .Wait(reading.BossShotInterval)
                .End()
                .Wait(0.25f)
            .End()
        .End();

        // A section ahead asks for a decision. Never mid-swing, mid-climb, mid-swim or mid-glide:
        // letting go there is not a mistake a runner makes.
        b.Sequence();
        NotBusy(b, locomotion);
        b.Do(new NoticeSectionAhead(decision, reading)
        {
            SectionItem = Named(SectionItemVariable),
            ChoiceProbability = new SharedFloat { Name = ChoiceProbabilityVariable, Value = preferredItemProbability },
            ReactionDelay = new SharedFloat { Name = ReactionDelayVariable, Value = reading.ReactionDelay },
        })
            .Do(new Wait { Seconds = new SharedFloat { Name = ReactionDelayVariable } });
        NotBusy(b, locomotion);
        b.Selector()
                .Sequence()
                    .Do(new IsItemTypeSet { ItemType = Named(SectionItemVariable) })
                    .Do(new IsItemTypeAvailableOnLevel { ItemType = Named(SectionItemVariable) })
                    .Do(new EvaluateItemTypeToEquip
                    {
                        PreferredItemType = Named(SectionItemVariable),
                        PreferredItemProbability = new SharedFloat { Name = ChoiceProbabilityVariable },
                        ItemTypeStorage = Named(ItemToEquipVariable),
                    })
                .End()
                // Plain ground, or an item the level does not offer: hands empty.
                .Do(new SetItemType { Target = Named(ItemToEquipVariable) })
            .End()
            // A switch that cannot finish must not hold the bot's mind: it gives up after a while.
            .Selector()
                .Parallel(ParallelPolicy.RequireOne, ParallelPolicy.RequireOne)
                    .Do(new EquipUnequipItem { ItemType = Named(ItemToEquipVariable) })
                    .Wait(SwitchPatience)
                .End()
                .Do(new Succeed())
            .End()
            .Do(new CommitDecision(decision))
        .End();

        // The revolver on the enemies ahead.
        b.Sequence()
            .Do(new IsHoldingItem(BriskoItemTypes.Revolver))
            .Selector().Sequence().Do(new AimAtEnemyAhead(aimAtEnemy)).Do(aimAtEnemy).End().Do(new Succeed()).End()
            .Do(new UseItem())
        .End();

        // Grass and ground give way to the cutter and the shovel.
        b.Sequence().Do(new IsHoldingItem(BriskoItemTypes.GrassCutter)).Do(new InteractWith { InteractableId = BriskoInteractableIds.Grass }).End();
        b.Sequence().Do(new IsHoldingItem(BriskoItemTypes.DiggingShovel)).Do(new InteractWith { InteractableId = BriskoInteractableIds.DigGround }).End();

        b.Do(new Succeed());
        b.End();
        return b.BuildRoot();
    }

    private static void NotBusy(BehaviorTreeBuilder b, CharacterLocomotion locomotion)
    {
        // Only a swing: a bot that comes into a hook volume empty-handed may still take the hook out.
        b.Invert().Do(new IsSwinging());
        b.Invert().Do(Active(locomotion, BriskoAbilityIndices.ClimbWall));
        b.Invert().Do(Active(locomotion, BriskoAbilityIndices.Swimming));
        b.Invert().Do(Active(locomotion, BriskoAbilityIndices.WingSuit));
    }

    /// <summary>A test of the ability with that kit index, by its position in the runner's list (-1 when it has none).</summary>
    private static IsAbilityActive Active(CharacterLocomotion locomotion, int abilityIndex)
    {
        var position = -1;
        var abilities = locomotion.Abilities;
        for (var i = 0; i < abilities.Count && position < 0; i++)
            if (abilities[i].Index == abilityIndex) position = i;
        return new IsAbilityActive { AbilityPriorityIndex = new SharedInt { Name = $"Ability{abilityIndex}Position", Value = position } };
    }

    private static SharedItemType Named(string name) => new(name);

    /// <summary>Always succeeds: the fallback of a branch that may do nothing.</summary>
    private sealed class Succeed : BtAction
    {
        public override TaskStatus OnUpdate() => TaskStatus.Success;
    }
}

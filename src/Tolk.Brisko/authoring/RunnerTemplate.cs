using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Rendering;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Authoring;

/// <summary>What one built runner is made of, for the parts later systems add.</summary>
public sealed class RunnerParts
{
    public required GameObject Root { get; init; }
    public required CharacterLocomotion Locomotion { get; init; }
    public required RunnerSetup Setup { get; init; }
    public required RunnerPose Pose { get; init; }
    public required Animator Animator { get; init; }
    public required Inventory Inventory { get; init; }
    public required ItemSetManager ItemSets { get; init; }
    /// <summary>The runner's item of each item type, in <see cref="BriskoItemTypes.All"/> order.</summary>
    public required IReadOnlyList<Item> Items { get; init; }
    public required ShootableWeaponWithFireEvent Revolver { get; init; }
}

/// <summary>
/// The one character template every runner of a level comes from, the player's and the bots': kit
/// locomotion running forward on its own, the game's abilities in their deliberate order, the seven
/// items with their visuals and one item set per item in category 0.
/// </summary>
/// <remarks>
/// The order is the kit's priority order. What may keep the player's revolver from being held for its
/// first shot (the after-finish reaction, the hook, climbing, swimming, falling or gliding, a bump,
/// cutting and digging) stands before <see cref="Shooting"/>; the regular run comes after the abilities
/// that take over the pace, the barrier break and the drag after the regular run so their pace rule
/// has the last word where they act, and the speed changes last so they scale what the abilities
/// before them did to the input.
/// </remarks>
public static class RunnerTemplate
{
    public static CharacterLocomotion Build(GameObject levelRoot, RunnerSetup setup) => BuildParts(levelRoot, setup).Locomotion;

    public static RunnerParts BuildParts(GameObject levelRoot, RunnerSetup setup) => BuildParts(levelRoot, setup, RunnerTuning.Current);

    /// <param name="addParts">The game's own parts of a runner (bots' minds, the boss fight), added after the template's.</param>
    public static RunnerParts BuildParts(GameObject levelRoot, RunnerSetup setup, RunnerTuning tuning, Action<RunnerParts>? addParts = null)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(tuning);
        var isPlayer = setup.Coalition == Coalition.Player;
        var runner = new GameObject(isPlayer ? "Player" : "Bot", levelRoot.Transform);
        runner.Transform.Position = setup.Position;
        var locomotion = runner.AddComponent<CharacterLocomotion>();
        locomotion.MotorSpeed = tuning.RunSpeed;
        runner.AddComponent<CharacterCoalitionTag>().Init(setup.Coalition, locomotion);
        runner.AddComponent<RunnerSkill>().Value = setup.Skill;
        runner.AddComponent<LevelFinishMarkPassTracker>().Locomotion = locomotion;
        runner.AddComponent<BossFightUseStart>().Locomotion = locomotion;

        var pose = RunnerLooks.Build(runner, setup.Color);
        var animator = runner.AddComponent<Animator>();
        animator.SetBone(HumanBone.RightHand, pose.RightHand);
        animator.SetBone(HumanBone.LeftHand, pose.LeftHand);
        animator.SetBone(HumanBone.Chest, pose.Chest);
        animator.SetBone(HumanBone.Head, pose.Head);
        animator.Controller = RunnerAnimation.Controller;
        runner.AddComponent<AnimatorEventRelay>();
        runner.AddComponent<RunnerAnimatorDriver>().Pose = pose;
        runner.AddComponent<BlobShadowCaster>();
        runner.AddComponent<LocalLookSource>();

        var inventory = runner.AddComponent<Inventory>();
        inventory.SlotCount = 1;
        var sets = runner.AddComponent<ItemSetManager>();
        var items = new List<Item>();
        ShootableWeaponWithFireEvent? revolver = null;
        foreach (var type in BriskoItemTypes.All)
        {
            var itemObject = new GameObject(type.Name, runner.Transform);
            var item = itemObject.AddComponent<Item>();
            item.ItemType = type;
            var prop = ItemVisuals.Build(type, pose);
            item.HandBone = prop.Mount;
            item.ThirdPersonVisual = prop.Visual;
            itemObject.AddComponent<ItemBodyParts>().Configure(item, prop, pose);
            if (type.Id == BriskoItemIds.Revolver)
            {
                revolver = itemObject.AddComponent<ShootableWeaponWithFireEvent>();
                revolver.FireRate = tuning.RevolverFireRate;
                revolver.Range = tuning.RevolverRange;
                revolver.DamageAmount = tuning.RevolverDamage;
                revolver.Muzzle = prop.Muzzle;
            }
            inventory.AddItem(item);
            sets.AddItemSet(new ItemSet(type) { Name = type.Name }, 0);
            items.Add(item);
        }

        locomotion.AddMovementType(new ContinuousCombatMovementType());
        locomotion.AddMovementType(new HookCombatMovementType());
        AddAbilities(locomotion, pose, tuning);

        if (isPlayer)
        {
            var equipper = runner.AddComponent<PlayerItemEquipper>();
            equipper.Locomotion = locomotion;
            equipper.ShootableWeapons = new[] { revolver! };
        }

        var parts = new RunnerParts
        {
            Root = runner,
            Locomotion = locomotion,
            Setup = setup,
            Pose = pose,
            Animator = animator,
            Inventory = inventory,
            ItemSets = sets,
            Items = items,
            Revolver = revolver!,
        };
        addParts?.Invoke(parts);
        return parts;
    }

    /// <summary>The abilities of a runner, in the order the class remarks explain.</summary>
    public static void AddAbilities(CharacterLocomotion locomotion, RunnerPose? pose, RunnerTuning tuning)
    {
        locomotion.AddAbility(new AfterFinishReaction
        {
            StartType = AbilityStartType.Automatic,
            // The runner stops to cheer.
            AllowPositionalInput = false,
        });
        locomotion.AddAbility(new Hook(HandleTemplate, BriskoItemTypes.Hook) { StartJumpDuration = tuning.HookStartJumpDuration });
        locomotion.AddAbility(new ClimbWall(BriskoItemTypes.ClimbingAxe)
        {
            Speed = tuning.ClimbSpeed,
            StartType = AbilityStartType.Automatic,
            DetectObjectIdentifier = BriskoCourseObjects.ClimbWallId,
            UseGravity = AbilityBoolOverride.False,
            AxeWallImpact = new SurfaceImpact("AxeChips") { Color = new Color4(235, 235, 225), Lifetime = 0.5f },
            LeftImpactAnchor = pose?.LeftHand,
            RightImpactAnchor = pose?.RightHand,
        });
        locomotion.AddAbility(new Swimming(BriskoItemTypes.SwimmingSuit)
        {
            BaseSpeedMultiplier = tuning.SwimBaseMultiplier,
            StartType = AbilityStartType.Automatic,
            DetectLayers = LayerManager.Mask(BriskoCourseObjects.WaterLayer),
        });
        locomotion.AddAbility(new WingSuit(BriskoItemTypes.WingSuit)
        {
            GravityMagnitude = tuning.WingSuitGravityMagnitude,
            Speed = tuning.WingSuitSpeed,
            GravityAmountLimit = tuning.WingSuitGravityAmountLimit,
            GravityAmountLimitAchieveTime = tuning.WingSuitGravityAmountLimitAchieveTime,
            MinFallHeight = tuning.FallMinHeight,
        });
        locomotion.AddAbility(new Bump { Duration = tuning.BumpDuration });
        locomotion.AddAbility(new Interact
        {
            Index = BriskoAbilityIndices.GrassCutting,
            InteractableId = BriskoInteractableIds.Grass,
            RequiredItemType = BriskoItemTypes.GrassCutter,
            StartType = AbilityStartType.Automatic,
        });
        locomotion.AddAbility(new Interact
        {
            Index = BriskoAbilityIndices.GroundDigging,
            InteractableId = BriskoInteractableIds.DigGround,
            RequiredItemType = BriskoItemTypes.DiggingShovel,
            StartType = AbilityStartType.Automatic,
        });
        locomotion.AddAbility(new Shooting(BriskoItemTypes.Revolver)
        {
            StartType = AbilityStartType.Automatic,
            StopType = AbilityStopType.Automatic,
        });
        locomotion.AddAbility(new RegularRunSpeedChange(tuning.RegularItemTypes));
        locomotion.AddAbility(new VaryingBarrierBreak(tuning.BarrierItemType) { StrengthReduceSpeed = tuning.BarrierStrengthReduceSpeed });
        locomotion.AddAbility(new CourseDrag(BriskoItemTypes.All));
        locomotion.AddAbility(new SpeedChangeWithId(BriskoAbilityIndices.SpeedChangeBumped, tuning.BumpedMultiplier));
        locomotion.AddAbility(new SpeedChangeWithId(BriskoAbilityIndices.SpeedChangePositive, tuning.PositiveMultiplier));
        locomotion.AddAbility(new SpeedChangeWithId(BriskoAbilityIndices.SpeedChangeNegative, tuning.NegativeMultiplier));
        // Last: it takes the revolver only once a boss fight is on, and holds shooting off itself.
        locomotion.AddAbility(new BossFight { ItemTypeToUse = BriskoItemTypes.Revolver, StartType = AbilityStartType.Automatic });

        locomotion.AddItemAbility(new EquipUnequip { CategoryIndex = 0, SwitchDuration = tuning.EquipSwitchDuration });
        locomotion.AddItemAbility(new ItemUse());
    }

    /// <summary>
    /// The hook handle (with its rope) every runner's hook instantiates. A recipe only: it builds into
    /// the runtime that instantiates it and keeps nothing of any game, so every game may share it.
    /// </summary>
    public static Prefab HandleTemplate { get; } =
        HookHandle.CreateTemplate(HookHandle.CreateRopeTemplate(new Color4(214, 182, 120)), new Color4(196, 202, 212));
}

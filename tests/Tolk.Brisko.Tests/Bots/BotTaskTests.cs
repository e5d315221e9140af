/*
 * Checks the behaviour tree tasks that a bot uses to choose, equip and use items, interact, look
 * and test its state, running them on a headless engine instead of in a whole race. A test
 * normally builds a bot with `MakeBot`, wraps one task or a short `Sequence` in a tree through
 * `Tree`, then ticks that tree by hand and reads the status and the bot's state. The tree and the
 * engine advance separately: `Tick` moves the tasks, while the host's `Frame` and `Seconds` move
 * abilities and item switches, so tests of lasting actions must alternate the two. Items on offer
 * come from an `ILevelItems` service registered on the scene, which is separate from what the bot
 * carries.
 */
using System.Numerics;
using Tolk.BehaviorTrees;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Hosting;
using Tolk.Engine.Physics;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Tolk.Utils.ProbabilityCalculation;
using Xunit;
using TaskStatus = Tolk.BehaviorTrees.TaskStatus;
using BtTask = Tolk.BehaviorTrees.Task;

namespace Tolk.Brisko.Tests.Bots;

public sealed class BotTaskTests : IDisposable
{
    private static readonly ItemType Hook = BriskoItemTypes.Hook;
    private static readonly ItemType Axe = BriskoItemTypes.ClimbingAxe;
    private static readonly ItemType Revolver = BriskoItemTypes.Revolver;
    private static readonly ItemType Cutter = BriskoItemTypes.GrassCutter;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own host, scene
    /// and bots, and `Dispose` ends that host afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    /// <summary>
    /// Starts with all four items on offer, including the hook that the bot has no item set for.
    /// Tests that need a narrower offer replace it through `OfferOnLevel`.
    /// </summary>
    private LevelItemsService _levelItems = new(new[] { Hook, Axe, Revolver, Cutter });

    /// <summary>
    /// The scene must exist before the service is registered on it. The floor box is 1 high and
    /// centred at -0.5, so its top lies at height 0, just under the 0.05 at which bots are placed.
    /// </summary>
    public BotTaskTests()
    {
        _scene = _host.Runtime.Scenes.CreateScene("GameplayScene");
        ServiceLocator.Register<ILevelItems>(_levelItems, _scene);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 40) });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers a new list for the same scene in place of the first one. Tests call it before the
    /// first tick of the tree, so the tasks find the narrowed offer when they run.
    /// </summary>
    private void OfferOnLevel(params ItemType[] items)
    {
        _levelItems = new LevelItemsService(items);
        ServiceLocator.Register<ILevelItems>(_levelItems, _scene);
    }

    private sealed class Bot
    {
        public required CharacterLocomotion Loco { get; init; }
        public required EquipUnequip Equip { get; init; }
        public required ItemUse Use { get; init; }
        public required Toggle Toggle { get; init; }
        public required ScriptedInteract Grass { get; init; }

        public GameObject Go => Loco.GameObject;
        public Inventory Inventory => Loco.Inventory!;
        public bool Holds(ItemType type) => Inventory.IsItemTypeEquipped(type);
    }

    /// <summary>An ability the test switches on and off.</summary>
    private sealed class Toggle : Ability
    {
    }

    /// <summary>An interact ability that can start when the test says so.</summary>
    private sealed class ScriptedInteract : Interact
    {
        /// <summary>
        /// False unless set, so the grass ability refuses to start until a test allows it.
        /// </summary>
        public bool Allowed { get; set; }

        /// <summary>
        /// Decides without calling the base check, so no real interactable has to stand in front of
        /// the bot. An ability already running refuses a second start.
        /// </summary>
        public override bool CanStartAbility() => Allowed && Enabled && !IsActive;
    }

    /// <summary>A bot carrying every item but the hook (which it has no item set for), with the abilities the tasks use.</summary>
    private Bot MakeBot(bool lookSource = true)
    {
        var go = new GameObject("Bot");
        go.Transform.Position = new Vector3(0, 0.05f, 0);
        var loco = go.AddComponent<CharacterLocomotion>();
        if (lookSource) go.AddComponent<LocalLookSource>();
        go.AddComponent<Inventory>();
        var sets = go.AddComponent<ItemSetManager>();
        // Each item is a child object with an `Item` of its type plus an item set naming that
        // type. Only the revolver also gets a `ShootableWeapon`, which the gun test fires.
        foreach (var type in new[] { Axe, Revolver, Cutter })
        {
            var itemObject = new GameObject(type.Name, go.Transform);
            itemObject.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0.3f);
            itemObject.AddComponent<Item>().ItemType = type;
            if (type == Revolver) itemObject.AddComponent<ShootableWeapon>();
            sets.AddItemSet(new ItemSet(type));
        }

        // The order matters: the toggle lands at position 0, grass at 1 and digging at 2, and the
        // test of `IsAbilityActive` relies on these positions. The two item abilities added below
        // do not count towards that list of three.
        var toggle = loco.AddAbility(new Toggle());
        var grass = loco.AddAbility(new ScriptedInteract { InteractableId = BriskoInteractableIds.Grass });
        loco.AddAbility(new ScriptedInteract { InteractableId = BriskoInteractableIds.DigGround, Allowed = true });
        var equip = loco.AddItemAbility(new EquipUnequip());
        var use = loco.AddItemAbility(new ItemUse());
        // One frame runs before the bot is handed out, so tests do not start on components that
        // have yet to see an update.
        _host.Frame();
        return new Bot { Loco = loco, Equip = equip, Use = use, Toggle = toggle, Grass = grass };
    }

    /// <summary>
    /// The seed fixes the tree's random draws, which makes the statistical tests repeatable. The
    /// tree comes back started but not yet ticked, so each test controls every update.
    /// </summary>
    private static BehaviorTree Tree(Bot bot, BtTask root, int seed = 1)
    {
        var tree = new BehaviorTree(root, bot.Go, new Random(seed));
        tree.Start();
        return tree;
    }

    /// <summary>
    /// Starts the switch directly, without a task, and gives it 0.3 s of game time to finish. The
    /// assertion stops a test at once if its starting condition was not reached.
    /// </summary>
    private void Hold(Bot bot, ItemType type)
    {
        bot.Equip.StartEquipUnequip(bot.Loco.ItemSetManager!.FindItemSetIndex(type), true);
        _host.Seconds(0.3f);
        Assert.True(bot.Holds(type));
    }

    /// <summary>
    /// The result is written to a tree variable called `output`. `Choice` below reads the name
    /// "Choice", so a test that passes another name has to read its variable itself.
    /// </summary>
    private static EvaluateItemTypeToEquip Evaluate(ItemType preferred, float probability, string output = "Choice") => new()
    {
        PreferredItemType = (SharedItemType)preferred,
        PreferredItemProbability = probability,
        ItemTypeStorage = new SharedItemType(output),
    };

    /// <summary>
    /// Null stands for empty hands, which is a valid outcome of a draw.
    /// </summary>
    private static ItemType? Choice(BehaviorTree tree) => tree.Variables.GetVariableValue<ItemType?>("Choice");

    // ---- EvaluateItemTypeToEquip ----

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void AProbabilityOfOneOrMoreAlwaysPicksThePreferredItemEvenOffLevel(float probability)
    {
        // The hook is neither offered on this level nor held in an item set, yet it must come up
        // on all 200 draws. The value 1.5 shows that a probability above one behaves like one.
        var bot = MakeBot();
        OfferOnLevel(Axe, Revolver);
        var tree = Tree(bot, Evaluate(Hook, probability));
        tree.RestartWhenComplete = true;
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
            Assert.Same(Hook, Choice(tree));
        }
    }

    [Fact]
    public void AMissPicksUniformlyAmongTheOtherItemsAndEmptyHands()
    {
        var bot = MakeBot();
        // Probability 0 makes each draw a miss. Four outcomes remain: cutter, hook, revolver and
        // empty hands. The hook is among them although the bot has no set for it, since the draw
        // is made from the level's items, not from what the bot carries.
        var tree = Tree(bot, Evaluate(Axe, 0f), seed: 9);
        tree.RestartWhenComplete = true;
        var counts = new Dictionary<string, int>();
        const int draws = 8000;
        for (var i = 0; i < draws; i++)
        {
            tree.Tick(0.02f);
            var key = Choice(tree)?.Name ?? "none";
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.False(counts.ContainsKey(Axe.Name));
        Assert.Equal(new[] { Cutter.Name, Hook.Name, Revolver.Name, "none" }.Order(), counts.Keys.Order());
        // 8000 draws over four outcomes give 2000 expected each, so counts from 1800 to 2200 pass.
        Assert.All(counts.Values, n => Assert.InRange(n, draws / 4 * 0.9, draws / 4 * 1.1));
    }

    [Fact]
    public void ThePreferredItemComesUpAsOftenAsTheProbabilitySays()
    {
        var bot = MakeBot();
        var tree = Tree(bot, Evaluate(Revolver, 0.3f), seed: 4);
        tree.RestartWhenComplete = true;
        var preferred = 0;
        for (var i = 0; i < 10000; i++)
        {
            tree.Tick(0.02f);
            if (Choice(tree) == Revolver) preferred++;
        }

        // With probability 0.3, about 3000 of 10000 draws should be the revolver; 2800 to 3200 are
        // accepted.
        Assert.InRange(preferred / 10000.0, 0.28, 0.32);
    }

    [Fact]
    public void OnALevelOfferingOnlyThePreferredItemAMissEmptiesTheHands()
    {
        var bot = MakeBot();
        OfferOnLevel(Revolver);
        Hold(bot, Revolver);
        // With the revolver as the only item on offer and a certain miss, empty hands are the one
        // outcome left, so the sequence has to put the held revolver away.
        var choose = Evaluate(Revolver, 0f);
        var equip = new EquipUnequipItem { ItemType = new SharedItemType("Choice") };
        var tree = Tree(bot, new Sequence(choose, equip));

        // The choice completes within this tick and the unequip begins, but the switch needs
        // engine time. The 0.2 s below supply it, and the next tick sees the hands empty.
        Assert.Equal(TaskStatus.Running, tree.Tick(0.02f));
        Assert.Null(Choice(tree));
        _host.Seconds(0.2f);
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.True(bot.Inventory.IsNothingEquipped());
    }

    [Fact]
    public void BotsSetUpTogetherChooseIndependentlyAndASeededTreeRepeats()
    {
        var bot = MakeBot();
        var seeds = new Random(3);
        var sequences = new List<string>();
        // All four trees run on the same bot and differ only in their seed, so differing sequences
        // of 30 picks come from the trees' own random sources.
        for (var b = 0; b < 4; b++)
        {
            var tree = Tree(bot, Evaluate(Axe, 0.5f), seed: seeds.Next());
            tree.RestartWhenComplete = true;
            var picks = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                tree.Tick(0.02f);
                picks.Add(Choice(tree)?.Name ?? "-");
            }

            sequences.Add(string.Join(",", picks));
        }

        Assert.Equal(4, sequences.Distinct().Count());

        // Builds a fresh tree on each call, so equal results show that the picks depend on the
        // seed and not on what earlier trees did with the bot.
        string Run(int seed)
        {
            var tree = Tree(bot, Evaluate(Axe, 0.5f), seed);
            tree.RestartWhenComplete = true;
            var picks = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                tree.Tick(0.02f);
                picks.Add(Choice(tree)?.Name ?? "-");
            }

            return string.Join(",", picks);
        }

        Assert.Equal(Run(77), Run(77));
    }

    [Fact]
    public void APreferredItemMustBeGiven()
    {
        var bot = MakeBot();
        // The tree is built and started outside the `Throws` check, so the error has to come from
        // the first tick; one thrown on start would fail the test.
        var tree = Tree(bot, new EvaluateItemTypeToEquip { ItemTypeStorage = new SharedItemType("Choice") });
        Assert.Throws<InvalidOperationException>(() => tree.Tick(0.02f));
    }

    // ---- EquipUnequipItem ----

    [Fact]
    public void TheWantedItemAlreadyInHandSucceedsWithoutTouchingTheSwitch()
    {
        var bot = MakeBot();
        Hold(bot, Axe);
        var switches = 0;
        // Subscribed after `Hold`, so the switch that put the axe in hand is not counted.
        bot.Equip.SwitchCompleted += _ => switches++;
        var task = new EquipUnequipItem { ItemType = (SharedItemType)Axe };
        var tree = Tree(bot, task);

        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.Equal(0, task.SwitchRequests);
        Assert.False(bot.Equip.IsActive);
        Assert.Equal(0, switches);
    }

    [Fact]
    public void EmptyHandsWantedWhileEmptySucceedAtOnce()
    {
        var bot = MakeBot();
        // A shared variable with neither name nor value holds null, which asks for empty hands.
        var task = new EquipUnequipItem { ItemType = new SharedItemType() };
        Assert.Equal(TaskStatus.Success, Tree(bot, task).Tick(0.02f));
        Assert.Equal(0, task.SwitchRequests);
    }

    [Fact]
    public void AnItemNoSetHoldsFails()
    {
        var bot = MakeBot();
        // The hook is on offer on the level, but no item set of the bot holds it, so there is
        // nothing to switch to.
        Assert.Equal(TaskStatus.Failure, Tree(bot, new EquipUnequipItem { ItemType = (SharedItemType)Hook }).Tick(0.02f));
        Assert.True(bot.Inventory.IsNothingEquipped());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSwitchIsAskedForOnEveryUpdateUntilItIsDone(bool equip)
    {
        var bot = MakeBot();
        if (!equip) Hold(bot, Cutter);
        // When unequipping, the wanted value is null and the bot starts with the cutter in hand,
        // so there is something to put away.
        var task = new EquipUnequipItem { ItemType = (SharedItemType)(equip ? Revolver : null) };
        var tree = Tree(bot, task);
        tree.RestartWhenComplete = false;

        var ticks = 0;
        TaskStatus status;
        do
        {
            // The tick comes before the frame: the task asks for the switch, then the engine
            // carries it forward. The limit of 100 ticks keeps a switch that never ends from
            // hanging the test.
            status = tree.Tick(_host.FrameSeconds);
            _host.Frame();
            ticks++;
        }
        while (status == TaskStatus.Running && ticks < 100);

        Assert.Equal(TaskStatus.Success, status);
        // Each Running tick makes one request and the last tick only finds the item in place. A
        // switch done on the fifth tick therefore shows 4 requests.
        Assert.Equal(ticks - 1, task.SwitchRequests);
        Assert.Equal(equip, bot.Holds(Revolver));
        Assert.Equal(!equip, bot.Inventory.IsNothingEquipped());
        if (equip) Assert.InRange(ticks, 3, 12);
    }

    // ---- UseItem ----

    [Fact]
    public void UsingAGunFiresOnceAndFailsWhileItCannotFireAgain()
    {
        var bot = MakeBot();
        var use = new UseItem();
        var tree = Tree(bot, use);
        tree.RestartWhenComplete = true;
        // Nothing is in hand yet, so there is nothing to use.
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.02f));

        Hold(bot, Revolver);
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.Equal(1, bot.Use.UseCount);
        _host.Frame();
        // One frame after the shot the revolver cannot fire again, and the task reports Failure
        // instead of waiting. After half a second it can, and the final count of 2 shows that the
        // failed attempts added nothing.
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.02f));
        _host.Seconds(0.5f);
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.Equal(2, bot.Use.UseCount);
    }

    // ---- InteractWith ----

    [Fact]
    public void InteractingForNoTimeSucceedsOnTheFirstUpdate()
    {
        var bot = MakeBot();
        bot.Grass.Allowed = true;
        var tree = Tree(bot, new InteractWith { InteractableId = BriskoInteractableIds.Grass, Duration = 0f });
        // A duration of zero skips the wait but not the interaction: the ability has been started
        // and is still active after the tick.
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.True(bot.Grass.IsActive);
    }

    [Fact]
    public void InteractingRunsForItsDurationAndEachRunWaitsAgain()
    {
        var bot = MakeBot();
        bot.Grass.Allowed = true;
        var tree = Tree(bot, new InteractWith { InteractableId = BriskoInteractableIds.Grass, Duration = 0.3f });
        tree.RestartWhenComplete = true;

        var statuses = new List<TaskStatus>();
        // Eight ticks cover two full runs of three and the start of a third, whose two statuses
        // are not compared. The wait follows the 0.1 s given to each tick.
        for (var i = 0; i < 8; i++)
        {
            statuses.Add(tree.Tick(0.1f));
            // The ability ends by itself (there is no grass in front of it), so the next run can start it again.
            _host.Frame();
        }

        // 0.1 s per update: Running, Running, Success; then a fresh run waits the full time again.
        Assert.Equal(new[] { TaskStatus.Running, TaskStatus.Running, TaskStatus.Success }, statuses.Take(3));
        Assert.Equal(new[] { TaskStatus.Running, TaskStatus.Running, TaskStatus.Success }, statuses.Skip(3).Take(3));
    }

    [Fact]
    public void AnInteractionThatCannotStartFailsForThatRun()
    {
        var bot = MakeBot();
        var tree = Tree(bot, new InteractWith { InteractableId = BriskoInteractableIds.Grass, Duration = 1f });
        // Grass was never allowed here, so the start is refused and the task fails at once,
        // without waiting out its 1 s duration.
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.02f));
        Assert.False(bot.Grass.IsActive);
    }

    [Fact]
    public void InteractingPicksTheAbilityOfTheWantedInteractable()
    {
        var bot = MakeBot();
        // Grass comes first in the ability list but may not start, while digging may. Success
        // therefore shows that the task matched the id and did not just take the first interact
        // ability.
        var tree = Tree(bot, new InteractWith { InteractableId = BriskoInteractableIds.DigGround, Duration = 0f });
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.False(bot.Grass.IsActive);
    }

    // ---- LookAt ----

    [Fact]
    public void LookingAtAHumanoidAimsAtItsChest()
    {
        var bot = MakeBot();
        var target = new GameObject("Runner");
        var chest = new GameObject("Chest", target.Transform);
        chest.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // Registering a chest bone is what makes the target count as a humanoid here; the look
        // target must then be that bone's own transform, not the runner's root.
        target.AddComponent<Animator>().SetBone(HumanBone.Chest, chest.Transform);

        var look = new LookAt { Target = target.Transform };
        Assert.Equal(TaskStatus.Success, Tree(bot, look).Tick(0.02f));
        Assert.Same(chest.Transform, bot.Go.GetComponent<LocalLookSource>()!.LookTarget);
    }

    [Fact]
    public void LookingAtAPlainObjectAimsAtTheObject()
    {
        var bot = MakeBot();
        var target = new GameObject("Hitbox");
        Assert.Equal(TaskStatus.Success, Tree(bot, new LookAt { Target = target.Transform }).Tick(0.02f));
        Assert.Same(target.Transform, bot.Go.GetComponent<LocalLookSource>()!.LookTarget);
    }

    [Fact]
    public void AnAnimatedTargetWithoutAHumanoidRigFailsAndClearsTheLook()
    {
        var bot = MakeBot();
        var source = bot.Go.GetComponent<LocalLookSource>()!;
        // An earlier look target is set first, so the null at the end shows that the failing task
        // cleared it and not that it was empty all along.
        source.LookTarget = new GameObject("Earlier").Transform;
        var target = new GameObject("Enemy");
        target.AddComponent<Animator>();

        Assert.Equal(TaskStatus.Failure, Tree(bot, new LookAt { Target = target.Transform }).Tick(0.02f));
        Assert.Null(source.LookTarget);
    }

    [Fact]
    public void WithoutALookSourceLookingFailsAndKeepsFailing()
    {
        var bot = MakeBot(lookSource: false);
        var look = new LookAt { Target = new GameObject("Target").Transform };
        var tree = Tree(bot, look);
        tree.RestartWhenComplete = true;
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.02f));

        // Adding the look source after the first failure does not help: the task remembers that it
        // failed, even when the tree restarts it.
        bot.Go.AddComponent<LocalLookSource>();
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.02f));
        Assert.True(look.HasFailed);
    }

    [Fact]
    public void LookingAtNothingFails()
    {
        var bot = MakeBot();
        Assert.Equal(TaskStatus.Failure, Tree(bot, new LookAt()).Tick(0.02f));
    }

    // ---- IsAbilityActive ----

    [Theory]
    [InlineData(-1, false, TaskStatus.Failure)]
    [InlineData(3, false, TaskStatus.Failure)]
    [InlineData(0, false, TaskStatus.Failure)]
    [InlineData(0, true, TaskStatus.Success)]
    [InlineData(1, true, TaskStatus.Failure)]
    public void AbilitiesAreTestedByTheirPositionInTheList(int position, bool active, TaskStatus expected)
    {
        var bot = MakeBot();
        // Guards the positions used in the cases above: valid ones are 0 to 2, so -1 and 3 lie
        // just outside and must fail without throwing. With the toggle active, position 0 succeeds
        // and position 1, the idle grass ability, fails.
        Assert.Equal(3, bot.Loco.Abilities.Count);
        if (active) bot.Toggle.StartAbility();
        var task = new IsAbilityActive { AbilityPriorityIndex = position };
        Assert.Equal(expected, Tree(bot, task).Tick(0.02f));
    }

    // ---- IsItemTypeAvailableOnLevel ----

    [Fact]
    public void AvailabilityIsByIdInTheLevelsList()
    {
        var bot = MakeBot();
        OfferOnLevel(Axe, Revolver);
        // A separate object with the revolver's id but another name. It still counts as available,
        // so neither object identity nor name decides.
        var twin = new ItemType(Revolver.Id, "another revolver asset");

        Assert.Equal(TaskStatus.Success, Tree(bot, new IsItemTypeAvailableOnLevel { ItemType = (SharedItemType)twin }).Tick(0.02f));
        Assert.Equal(TaskStatus.Failure, Tree(bot, new IsItemTypeAvailableOnLevel { ItemType = (SharedItemType)Hook }).Tick(0.02f));
    }

    // ---- shared variables ----

    [Fact]
    public void TasksShareTheirChoiceThroughANamedVariable()
    {
        var bot = MakeBot();
        var equip = new EquipUnequipItem { ItemType = new SharedItemType("Choice") };
        var tree = Tree(bot, new Sequence(Evaluate(Cutter, 1f), equip));
        // The first tick stores the cutter in "Choice" and starts the switch; after 0.2 s of
        // engine time the second tick completes it.
        tree.Tick(0.02f);
        _host.Seconds(0.2f);
        Assert.Equal(TaskStatus.Success, tree.Tick(0.02f));
        Assert.True(bot.Holds(Cutter));
        // The equip task's property refers to the tree's own variable object, which is how a value
        // written by one task reaches the other.
        Assert.Same(tree.GetVariable("Choice"), equip.ItemType);
    }

    [Fact]
    public void AWeightedListOfItemsConvertsAndPicksByWeight()
    {
        // The axe has weight 0 and the revolver has all the weight, so the pick is certain despite
        // being a weighted draw, and a single one is enough.
        SharedItemTypeWeightsList weights = new List<WeightedValue<ItemType>> { new(Axe, 0), new(Revolver, 5) };
        Assert.Same(Revolver, weights.Value.Yield().value);
        var single = (SharedItemType)Axe;
        Assert.Same(Axe, single.Value);
        Assert.Equal(typeof(ItemType), single.ValueType);
    }
}

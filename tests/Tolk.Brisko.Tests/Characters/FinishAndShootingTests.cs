/*
 * Checks what a runner does after passing the finish and how the revolver fires while it is held.
 * Both fixtures build complete runners on a long floor, drive them with broker messages or by
 * putting an item in hand, and let frames pass before reading the abilities' state. The finish
 * reaction sits behind a gate that the runner's own finish message opens, and on a boss level the
 * boss must be dead too. Shooting has no trigger: holding the revolver starts it and letting go of
 * it ends it.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class AfterFinishReactionTests : IDisposable
{
    /// <summary>
    /// A boss whose health the test sets directly. It starts alive at 1, and the runners see it
    /// through the read-only view.
    /// </summary>
    private sealed class Boss : IBossState
    {
        public readonly ReactiveProperty<float> Health = new(1f);
        public ReadOnlyReactiveProperty<float> Vitality => Health;
    }

    private readonly RunnerScene _scene = new();

    public AfterFinishReactionTests() => _scene.Floor(-5f, 400f);

    public void Dispose() => _scene.Dispose();

    private static AfterFinishReaction Reaction(RunnerParts runner) => runner.Locomotion.GetAbility<AfterFinishReaction>()!;

    /// <summary>
    /// The message names the bot's locomotion, so the player's gate must stay shut although both
    /// runners hear it. The bot starts with the hook in hand to show that the reaction puts it
    /// away; ten frames give it time to do so and come to a stop.
    /// </summary>
    [Fact]
    public void A_runner_passing_the_finish_opens_only_its_own_gate_and_cheers_empty_handed()
    {
        var player = _scene.Runner(new Vector3(0, 0.05f, 0));
        var bot = _scene.Runner(new Vector3(3, 0.05f, 0), Coalition.Bot);
        RunnerScene.Hold(bot, BriskoItemTypes.Hook);
        _scene.Frames(2);

        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(bot.Locomotion));
        _scene.Frames(10);

        Assert.True(Reaction(bot).IsActive);
        Assert.True(InventoryBaseExtension.IsNothingEquipped(bot.Inventory));
        Assert.False(Reaction(player).IsGateOpen);
        Assert.False(Reaction(player).IsActive);
        // The cheering runner stands still.
        Assert.Equal(0f, bot.Locomotion.Velocity.Z, 0.001f);
        Assert.Equal(BriskoAbilityIndices.AfterFinishReaction, bot.Root.GetComponent<RunnerAnimatorDriver>()!.AbilityIndex);
    }

    /// <summary>
    /// Counts the times the equip ability becomes active. The listener is added after the first two
    /// frames, so nothing done while the runner settles is counted.
    /// </summary>
    [Fact]
    public void With_nothing_in_hand_the_reaction_asks_for_no_switch()
    {
        var player = _scene.Runner(new Vector3(0, 0.05f, 0));
        _scene.Frames(2);
        var switches = 0;
        player.Locomotion.ItemAbilityActiveChanged += (a, on) => { if (a is EquipUnequip && on) switches++; };

        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(player.Locomotion));
        _scene.Frames(3);

        Assert.True(Reaction(player).IsActive);
        Assert.Equal(0, switches);
    }

    /// <summary>
    /// The boss is registered before the runners are made, so it is there for them to find. The
    /// early runner's gate stays shut at 0.4 health and opens inside the assignment of 0, with no
    /// frame needed. The late runner passes when the boss is already dead, so its gate opens at
    /// once.
    /// </summary>
    [Fact]
    public void On_a_boss_level_the_gate_opens_once_the_boss_is_dead()
    {
        var boss = new Boss();
        ServiceLocator.Register<IBossState>(boss, _scene.Scene);
        var early = _scene.Runner(new Vector3(0, 0.05f, 0));
        var late = _scene.Runner(new Vector3(3, 0.05f, 0), Coalition.Bot);
        _scene.Frames(2);

        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(early.Locomotion));
        boss.Health.Value = 0.4f;
        Assert.False(Reaction(early).IsGateOpen);
        boss.Health.Value = 0f;
        Assert.True(Reaction(early).IsGateOpen);

        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(late.Locomotion));
        Assert.True(Reaction(late).IsGateOpen);
    }
}

public sealed class ShootingTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public ShootingTests() => _scene.Floor(-5f, 400f);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_revolver_in_hand_fires_by_itself_and_putting_it_away_stops_the_firing()
    {
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var shooting = runner.Locomotion.GetAbility<Shooting>()!;
        var use = runner.Locomotion.GetItemAbility<ItemUse>()!;
        var fired = new List<int>();
        // Notes the use count at the moment of each event. A list of 1, 2, 3 shows one event per
        // shot, raised after the count has gone up; raised before it, the list would begin with 0.
        runner.Revolver.FireEvent.AddListener(() => fired.Add(runner.Revolver.UseCount));
        _scene.Frames(2);
        Assert.False(shooting.IsActive);

        RunnerScene.Hold(runner, BriskoItemTypes.Revolver);
        _scene.Host.Seconds(1f);

        Assert.True(shooting.IsActive);
        Assert.Equal(AbilityStartType.Automatic, use.StartType);
        Assert.InRange(runner.Revolver.UseCount, 3, 4);
        // Once per shot, after it.
        Assert.Equal(Enumerable.Range(1, runner.Revolver.UseCount), fired);
        // Shooting refuses to be stopped while the revolver is in hand; taking the item away is
        // what ends it.
        Assert.False(shooting.StopAbility());

        RunnerScene.Hold(runner, null);
        _scene.Frames(2);
        // The count is taken after two frames, once the revolver is away, and must be the same a
        // second later.
        var shots = runner.Revolver.UseCount;
        _scene.Host.Seconds(1f);

        Assert.False(shooting.IsActive);
        Assert.Equal(AbilityStartType.Manual, use.StartType);
        Assert.Equal(shots, runner.Revolver.UseCount);
    }

    /// <summary>
    /// Neither the automatic start during the frames nor a direct call may begin shooting with
    /// another item in hand.
    /// </summary>
    [Fact]
    public void Shooting_cannot_start_without_the_revolver()
    {
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        _scene.Frames(3);
        var shooting = runner.Locomotion.GetAbility<Shooting>()!;
        Assert.False(shooting.IsActive);
        Assert.False(shooting.StartAbility());
    }
}

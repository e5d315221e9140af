/*
 * Checks how a character's locomotion runs its abilities: the order of hooks, starting, stopping,
 * blocking, trigger contacts, lookup, and the speed change and fall abilities. Each test builds a
 * floor and a runner in its own scene, adds abilities, steps frames or simulated seconds, then
 * reads state or a log. The helper abilities at the end write their hooks to a list the test
 * supplies, so several of them sharing one list reveal the order between them.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class AbilityTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so scenes are not shared, and
    /// Dispose ends each one after its test.
    /// </summary>
    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives a runner that stands at the origin on a floor, for tests where travel would only get
    /// in the way.
    /// </summary>
    private CharacterLocomotion StandingRunner()
    {
        _scene.Floor();
        return _scene.Runner(Vector3.Zero, run: false);
    }

    [Fact]
    public void Hooks_run_in_order_and_start_and_stop_go_through_the_locomotion()
    {
        var runner = StandingRunner();
        var log = new List<string>();
        var ability = runner.AddAbility(new Recording("a", log));
        // Awake runs inside AddAbility, before any frame; Start has to wait for the frames below.
        Assert.Equal(new[] { "a.awake" }, log);

        _scene.Host.Frames(3);
        Assert.Equal("a.start", log[1]);
        Assert.Contains("a.inactive", log);
        // Emptied so that the start hook becomes the first entry and the earlier inactive lines
        // cannot spoil the last check.
        log.Clear();

        Assert.True(ability.StartAbility());
        // Starting an ability that is already active returns false, and so does stopping one that
        // has already stopped.
        Assert.False(ability.StartAbility());
        _scene.Host.Frames(2);
        Assert.True(ability.StopAbility());
        Assert.False(ability.StopAbility());

        Assert.Equal("a.started", log[0]);
        Assert.Contains("a.update", log);
        Assert.Contains("a.position", log);
        Assert.Equal("a.stopped(False)", log[^1]);
        // Holds because no frame runs between the stop and this check; another frame would let the
        // inactive hook write again.
        Assert.DoesNotContain("a.inactive", log);
    }

    [Fact]
    public void Abilities_update_in_list_order()
    {
        var runner = StandingRunner();
        var log = new List<string>();
        var first = runner.AddAbility(new Recording("first", log));
        var second = runner.AddAbility(new Recording("second", log));
        _scene.Host.Frame();
        first.StartAbility();
        second.StartAbility();
        log.Clear();

        _scene.Host.Frames(2);

        // Within a frame, every active ability gets its update before any gets its position hook.
        // Four lines make up the first of the two frames.
        Assert.Equal(new[] { "first.update", "second.update", "first.position", "second.position" }, log.Take(4));
        Assert.Equal(0, first.ListIndex);
        Assert.Equal(1, second.ListIndex);
        Assert.Same(second, runner.Abilities[1]);
    }

    [Fact]
    public void An_active_ability_can_block_anothers_start()
    {
        var runner = StandingRunner();
        var blocker = runner.AddAbility(new Blocking());
        var target = runner.AddAbility(new Recording("t", new List<string>()));
        _scene.Host.Frame();

        blocker.StartAbility();
        Assert.False(runner.TryStartAbility(target));
        Assert.False(target.IsActive);
        // The same request that was refused just above succeeds once blocking is ignored, so the
        // active blocker was the only obstacle.
        Assert.True(runner.TryStartAbility(target, ignoreBlocking: true));

        // Both are stopped by force so that the last start is an ordinary one, with nothing active
        // to block it.
        target.StopAbility(true);
        blocker.StopAbility(true);
        Assert.True(runner.TryStartAbility(target));
    }

    [Fact]
    public void A_refused_stop_holds_until_forced()
    {
        var runner = StandingRunner();
        var log = new List<string>();
        var ability = runner.AddAbility(new Recording("a", log) { AllowStop = false });
        _scene.Host.Frame();
        ability.StartAbility();

        Assert.False(runner.TryStopAbility(ability));
        Assert.True(ability.IsActive);
        Assert.True(runner.TryStopAbility(ability, force: true));
        Assert.False(ability.IsActive);
        // The force flag reaches the stopped hook, so an ability can tell a forced stop from an
        // agreed one.
        Assert.Equal("a.stopped(True)", log[^1]);
    }

    [Fact]
    public void Automatic_start_and_stop_follow_the_can_start_and_can_stop_hooks()
    {
        var runner = StandingRunner();
        // Both hooks refuse at first. The test then opens one at a time, so each change of state
        // has a single cause.
        var ability = runner.AddAbility(new Recording("a", new List<string>())
        {
            StartType = AbilityStartType.Automatic,
            StopType = AbilityStopType.Automatic,
            AllowStart = false,
            AllowStop = false,
        });
        _scene.Host.Frames(5);
        Assert.False(ability.IsActive);

        ability.AllowStart = true;
        _scene.Host.Frames(3);
        Assert.True(ability.IsActive);

        // Starting is refused again before stopping is allowed; otherwise the ability could
        // restart by itself during the three frames and still be active at the check.
        ability.AllowStart = false;
        ability.AllowStop = true;
        _scene.Host.Frames(3);
        Assert.False(ability.IsActive);
    }

    [Fact]
    public void Disabling_an_active_ability_stops_it_and_a_disabled_one_neither_starts_nor_hears_triggers()
    {
        _scene.Floor();
        _scene.Trigger("Zone", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        var runner = _scene.Runner(Vector3.Zero);
        var log = new List<string>();
        var ability = runner.AddAbility(new Recording("a", log));
        _scene.Host.Frame();
        ability.StartAbility();

        // Disabling stops the ability at once, without waiting for a frame.
        ability.Enabled = false;
        Assert.False(ability.IsActive);
        Assert.False(ability.StartAbility());
        // Long enough for the runner to get through the zone, which spans z 2.5 to 3.5, so the
        // missing log entry is not just a matter of distance.
        _scene.Host.Seconds(1.5f);

        Assert.DoesNotContain(log, l => l.StartsWith("a.enter"));
    }

    [Fact]
    public void Trigger_contacts_reach_every_enabled_ability()
    {
        _scene.Floor();
        _scene.Trigger("Zone", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        var runner = _scene.Runner(Vector3.Zero);
        var log = new List<string>();
        runner.AddAbility(new Recording("a", log));
        runner.AddItemAbility(new RecordingItem("i", log));

        _scene.Host.Seconds(1.5f);

        // Each contact goes to the character's abilities first and then to the item abilities, on
        // entry and on exit alike. The filter drops the other hooks' lines.
        Assert.Equal(new[] { "a.enter Zone", "i.enter Zone", "a.exit Zone", "i.exit Zone" }, log.Where(l => l.Contains(" Zone")));
    }

    [Fact]
    public void Disallowing_positional_input_keeps_the_runner_in_place()
    {
        var runner = _scene.Runner(Vector3.Zero);
        _scene.Floor();
        var hold = runner.AddAbility(new Recording("hold", new List<string>()) { AllowPositionalInput = false });
        _scene.Host.Frame();
        hold.StartAbility();
        _scene.Host.Seconds(1f);
        Assert.InRange(runner.Transform.Position.Z, -0.01f, 0.01f);

        hold.StopAbility();
        _scene.Host.Seconds(1f);
        // The same runner covers more than 5 units in the next second, which shows that only the
        // active ability had held it back.
        Assert.True(runner.Transform.Position.Z > 5f);
    }

    [Fact]
    public void Get_ability_finds_by_kind_and_index_across_both_lists()
    {
        var runner = StandingRunner();
        var slow = runner.AddAbility(new SpeedChange { Index = 150 });
        var fast = runner.AddAbility(new SpeedChange { Index = 151 });
        var use = runner.AddItemAbility(new ItemUse());

        // Without an index the first one added is returned; with 151 the second is found, although
        // both are of one type.
        Assert.Same(slow, runner.GetAbility<SpeedChange>());
        Assert.Same(fast, runner.GetAbility<SpeedChange>(151));
        // GetAbility also searches the item abilities, so both lookups return the same object.
        Assert.Same(use, runner.GetAbility<ItemUse>());
        Assert.Same(use, runner.GetItemAbility<ItemUse>());
        Assert.Null(runner.GetAbility<Fall>());
        // An item ability is refused by AddAbility and has to go through AddItemAbility.
        Assert.Throws<ArgumentException>(() => runner.AddAbility<Ability>(new ItemUse()));
        // An ability belongs to one character: adding it to a second runner throws.
        Assert.Throws<InvalidOperationException>(() => _scene.Runner(Vector3.One, false).AddAbility(slow));
    }

    [Fact]
    public void Speed_change_scales_the_distance_covered_by_its_multiplier()
    {
        _scene.Floor();
        var plain = _scene.Runner(new Vector3(-3, 0, 0));
        var fast = _scene.Runner(new Vector3(3, 0, 0));
        var change = fast.AddAbility(new SpeedChange { MaxSpeedChangeMultiplier = 3f, SpeedChangeMultiplier = 1.5f });
        _scene.Host.Frame();
        Assert.True(fast.TryStartAbility(change));
        // Positions are taken after the start, so the frame before it does not count towards
        // either distance.
        var z0 = plain.Transform.Position.Z;
        var f0 = fast.Transform.Position.Z;

        _scene.Host.Seconds(2f);

        // Dividing the two distances cancels the base speed, leaving the multiplier, compared to
        // two decimals.
        Assert.Equal(1.5f, (fast.Transform.Position.Z - f0) / (plain.Transform.Position.Z - z0), 2);
    }

    [Theory]
    [InlineData(0.5f, 0f, 2f, 0.5f)]
    [InlineData(5f, 0f, 2f, 2f)]
    [InlineData(-1f, 0.25f, 2f, 0.25f)]
    public void Speed_change_multiplier_is_kept_within_its_limits(float set, float min, float max, float expected)
    {
        // Initialisers run in the order written, so both limits are in place before the
        // multiplier. With limits 0 and 2 a value of 5 becomes 2, and with a minimum of 0.25 a
        // value of -1 becomes 0.25.
        var change = new SpeedChange { MinSpeedChangeMultiplier = min, MaxSpeedChangeMultiplier = max, SpeedChangeMultiplier = set };
        Assert.Equal(expected, change.SpeedChangeMultiplier);
    }

    [Fact]
    public void Fall_starts_off_an_edge_and_stops_on_landing()
    {
        _scene.Floor(-5f, 5f);
        // The second floor begins where the first ends, at z 5, but 3 units lower, which makes a
        // step to fall from and land on.
        _scene.Floor(5f, 60f, top: -3f);
        var runner = _scene.Runner(Vector3.Zero);
        var fall = runner.AddAbility(new Fall());

        _scene.Host.Seconds(0.5f);
        Assert.False(fall.IsActive);
        Assert.True(_scene.Host.RunUntil(() => fall.IsActive, 3f));
        var airborneAt = runner.Transform.Position.Z;
        // The fall need not begin exactly at the edge at 5, so the range leaves room on both
        // sides.
        Assert.InRange(airborneAt, 4.5f, 6f);
        Assert.True(_scene.Host.RunUntil(() => !fall.IsActive, 3f));
        Assert.True(runner.Grounded);
    }
}

/// <summary>Writes each hook it receives to a shared log.</summary>
public sealed class Recording : Ability
{
    private readonly string _name;
    private readonly List<string> _log;

    public Recording(string name, List<string> log)
    {
        _name = name;
        _log = log;
    }

    public bool AllowStart { get; set; } = true;
    public bool AllowStop { get; set; } = true;

    /// <summary>
    /// The switch can only add a refusal: the base rules still have to agree.
    /// </summary>
    public override bool CanStartAbility() => AllowStart && base.CanStartAbility();
    public override bool CanStopAbility() => AllowStop && base.CanStopAbility();
    protected override void Awake() => _log.Add(_name + ".awake");
    protected override void Start() => _log.Add(_name + ".start");
    protected override void AbilityStarted() => _log.Add(_name + ".started");
    protected override void AbilityStopped(bool force) => _log.Add($"{_name}.stopped({force})");
    protected override void Update() => _log.Add(_name + ".update");
    /// <summary>
    /// Repeated idle frames collapse into one line, so waiting does not flood the log. If another
    /// ability wrote to the shared list in between, the line appears again.
    /// </summary>
    protected override void InactiveUpdate() { if (_log.Count == 0 || _log[^1] != _name + ".inactive") _log.Add(_name + ".inactive"); }
    protected override void UpdatePosition() => _log.Add(_name + ".position");

    public override bool OnTriggerEnter(Collider other)
    {
        _log.Add($"{_name}.enter {other.GameObject.Name}");
        // Returning false does not keep the contact from the abilities after this one, as the
        // shared-log trigger test shows.
        return false;
    }

    public override bool OnTriggerExit(Collider other)
    {
        _log.Add($"{_name}.exit {other.GameObject.Name}");
        return false;
    }
}

/// <summary>
/// Counterpart of Recording for the item list. It logs contacts only, which is enough to show where
/// item abilities come in the order.
/// </summary>
public sealed class RecordingItem : ItemAbility
{
    private readonly string _name;
    private readonly List<string> _log;

    public RecordingItem(string name, List<string> log)
    {
        _name = name;
        _log = log;
    }

    public override bool OnTriggerEnter(Collider other)
    {
        _log.Add($"{_name}.enter {other.GameObject.Name}");
        return false;
    }

    public override bool OnTriggerExit(Collider other)
    {
        _log.Add($"{_name}.exit {other.GameObject.Name}");
        return false;
    }
}

/// <summary>Blocks every other ability's start while active.</summary>
public sealed class Blocking : Ability
{
    /// <summary>
    /// Ignores which ability is asking. The block ends when this ability stops, because the
    /// locomotion consults active abilities.
    /// </summary>
    public override bool ShouldBlockAbilityStart(Ability startingAbility) => true;
}

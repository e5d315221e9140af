/*
 * Checks when the wind streaks around a runner play and where they are drawn. The first fixture
 * pushes a bare runner at set velocities, so the choice by forward speed can be tested to the last
 * float step, and it also reads the drawn mesh back to check the streaks' shape and place. The
 * second lets a complete runner run, glide off a ledge and land under the installed camera rig. In
 * both, the wind is left alone until a LevelStartedMessage is published, and a frame has to pass
 * after a change of speed or glide before the effects are checked.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Brisko.Tests.Ui;
using Tolk.Engine;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

/// <summary>The wind's choice by the runner's own forward speed, on a runner pushed at set velocities.</summary>
public sealed class WindSpeedTests : IDisposable
{
    private readonly UiWorld _scene = new(screen: new Vector2(1920, 1080), raceState: true);

    public void Dispose() => _scene.Dispose();

    private sealed class Wind
    {
        public required WindVfx Vfx;
        public required ParticleSystem Slow;
        public required ParticleSystem Fast;
        public required CharacterLocomotion Runner;
        public required Push Push;
    }

    /// <summary>
    /// Gravity is off, so the push alone decides the runner's velocity. One frame runs before the
    /// parts are handed out, and no level start is published: the caller chooses when the wind may
    /// begin to react.
    /// </summary>
    private Wind NewWind(float yaw = 0f)
    {
        var runner = new GameObject("Player").AddComponent<CharacterLocomotion>();
        runner.Transform.EulerAngles = new Vector3(0, yaw, 0);
        runner.UseGravity = false;
        var push = runner.AddAbility(new Push());
        var slow = GameplayCameraRig.WindStreaks(runner.Transform, GameplayCameraRig.SlowWindLook);
        var fast = GameplayCameraRig.WindStreaks(runner.Transform, GameplayCameraRig.FastWindLook);
        var vfx = new GameObject("Wind").AddComponent<WindVfx>();
        vfx.PlayerLocomotion = runner;
        vfx.SlowWind = slow;
        vfx.FastWind = fast;
        vfx.MinimumForwardSpeed = 4f;
        _scene.Host.Frame();
        return new Wind { Vfx = vfx, Slow = slow, Fast = fast, Runner = runner, Push = push };
    }

    /// <summary>
    /// Forward and sideways are measured along the runner's own axes, against the minimum of 4 that
    /// NewWind sets. So 6 shows wind and 3.9 does not, while -6 does, because the size of the speed
    /// counts and not its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0f, true)]
    [InlineData(0f, 3.9f, 0f, false)]
    [InlineData(0f, -6f, 0f, true)]  // running backwards fast
    [InlineData(90f, 6f, 0f, true)]  // turned: its forward is world x
    [InlineData(90f, 0f, 6f, false)] // fast along world z is sideways for it
    public void TheWindFollowsTheRunnersOwnForwardSpeed(float yaw, float forward, float sideways, bool wind)
    {
        var w = NewWind(yaw);
        Assert.False(w.Slow.IsPlaying); // the effects wait stopped for the level
        _scene.Broker.Publish(new LevelStartedMessage());
        var velocity = new Vector3(sideways, 0, forward);
        // Turns the runner's axes into world ones. At yaw 90, forward 6 becomes (6, 0, 0),
        // straight ahead for the turned runner, and sideways 6 becomes (0, 0, 6), across it.
        // Without the swap the turned rows would test the wrong axis.
        w.Push.Velocity = yaw == 0f ? velocity : new Vector3(velocity.Z, 0, velocity.X);
        _scene.Host.Frames(3);
        Assert.Equal(wind, w.Slow.IsPlaying);
        Assert.False(w.Fast.IsPlaying); // no wingsuit at all: never the glide's wind
        Assert.False(w.Vfx.IsWingSuitActive);
    }

    /// <summary>
    /// Pins the comparison as "at least the minimum". The runner gets up to speed before the level
    /// starts, so the first check after the start already sees a steady value.
    /// </summary>
    [Fact]
    public void AForwardSpeedExactlyAtTheMinimumShowsWind()
    {
        var w = NewWind();
        w.Push.Velocity = new Vector3(0, 0, 4);
        _scene.Host.Frames(3);
        // The speed is read back instead of taken as 4, since velocity goes through a
        // multiplication by the step time and may come back slightly rounded. The test needs the
        // exact float.
        var speed = w.Runner.LocalVelocity.Z;
        w.Vfx.MinimumForwardSpeed = speed;
        _scene.Broker.Publish(new LevelStartedMessage());
        _scene.Host.Frame();
        Assert.True(w.Slow.IsPlaying);
        // The next float above the speed is the smallest minimum the runner fails to reach, so one
        // frame later the wind must be off.
        w.Vfx.MinimumForwardSpeed = MathF.BitIncrement(speed);
        _scene.Host.Frame();
        Assert.False(w.Slow.IsPlaying);
    }

    /// <summary>
    /// The slow wind is played by hand on a standing runner. Three frames leave it playing, because
    /// speed is not judged before the start; the first frame after the start stops it, as 0 is
    /// below the minimum of 4.
    /// </summary>
    [Fact]
    public void BeforeTheStartTheEffectsAreLeftAsTheSceneSetThem()
    {
        var w = NewWind();
        w.Slow.Play();
        w.Push.Velocity = Vector3.Zero;
        _scene.Host.Frames(3);
        Assert.True(w.Slow.IsPlaying);
        _scene.Broker.Publish(new LevelStartedMessage());
        _scene.Host.Frame();
        Assert.False(w.Slow.IsPlaying);
    }

    /// <summary>
    /// Null stands for no wind chosen yet or any unknown effect, and falls to the slow one.
    /// </summary>
    [Fact]
    public void TheOppositeOfTheSlowWindIsTheFastOneAndOfAnythingElseTheSlowOne()
    {
        var w = NewWind();
        Assert.Same(w.Fast, w.Vfx.GetOppositeWindPs(w.Slow));
        Assert.Same(w.Slow, w.Vfx.GetOppositeWindPs(w.Fast));
        Assert.Same(w.Slow, w.Vfx.GetOppositeWindPs(null));
    }

    /// <summary>
    /// Two headings are tried so that streaks laid out along world z instead of the runner's
    /// forward would fail at yaw 90.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void StreaksFlowBackPastTheRunnerAndTravelWithIt(float yaw)
    {
        // The streaks are read from the rendered frame, so the scene needs a camera; this one
        // stands 10 units behind the runner's position along z.
        _scene.MainCamera(new Vector3(100, 4, 40));
        var runner = new GameObject("Runner");
        runner.Transform.Position = new Vector3(100, 0, 50);
        runner.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var look = GameplayCameraRig.SlowWindLook;
        var wind = GameplayCameraRig.WindStreaks(runner.Transform, look);
        wind.Play();
        _scene.Host.Seconds(0.5f);
        // The runner moves on; the streaks come along.
        runner.Transform.Position += runner.Transform.Forward * 3f;
        _scene.Host.Frame();

        var mesh = WindMesh();
        var forward = runner.Transform.Forward;
        // Taken after the runner has moved 3 units, so the bounds below are those of the new
        // place, not of where the streaks were born.
        var centre = runner.Transform.TransformPoint(look.BoxCenter);
        // Half the box's diagonal, the farthest any point of the box can be from its centre
        // whatever the heading.
        var reach = look.BoxSize.Length() * 0.5f;
        // The longest way a streak can go in its life, with the speed allowed to be up to 15%
        // above the look's.
        var travel = look.Speed * 1.15f * look.Lifetime;
        Assert.InRange(wind.ParticleCount, 5, look.MaxParticles);
        // A streak takes four vertices: the first two are the edge at the head, the last two the
        // edge at the tail. The midpoint of each edge cancels the width and leaves the centre
        // line.
        for (var i = 0; i < wind.ParticleCount; i++)
        {
            var head = (mesh.Positions[i * 4] + mesh.Positions[i * 4 + 1]) * 0.5f;
            var tail = (mesh.Positions[i * 4 + 2] + mesh.Positions[i * 4 + 3]) * 0.5f;
            // Moving backwards along the runner: the faded tail trails ahead of the head.
            var streak = tail - head;
            Assert.True(Vector3.Dot(Vector3.Normalize(streak), forward) > 0.999f);
            // Length is speed times LengthSeconds, with speed between 85% and 115% of the look's;
            // the upper end also allows two widths extra.
            Assert.InRange(streak.Length(), look.Speed * 0.85f * look.LengthSeconds, look.Speed * 1.15f * look.LengthSeconds + look.Width * 2f);
            // Born in the box ahead of the runner, at most one lifetime's travel behind it.
            var fromBox = head - centre;
            Assert.InRange(Vector3.Dot(fromBox, forward), -reach - travel, reach);
            // Removing the part along forward leaves the distance to the side, which must stay
            // within the box's reach because streaks travel straight back.
            Assert.InRange((fromBox - forward * Vector3.Dot(fromBox, forward)).Length(), 0f, reach);
        }
    }

    /// <summary>
    /// Picks the first transparent mesh with vertex colours out of the last rendered frame, so a
    /// frame must have run since the effect was played. Throws when there is none, which fails the
    /// test with a clear reason.
    /// </summary>
    private MeshData WindMesh()
    {
        var frame = RenderSystem.Require(_scene.Host.Runtime).Frame;
        foreach (var m in frame.Meshes)
            if (m.Mesh.Colors is not null && m.Material.Transparent) return m.Mesh;
        throw new Xunit.Sdk.XunitException("No wind was drawn.");
    }

    /// <summary>Moves the runner at a set velocity each step, as a run would.</summary>
    private sealed class Push : Ability
    {
        public Vector3 Velocity;

        /// <summary>
        /// Starts by itself, so adding the ability is enough to have it drive the runner.
        /// </summary>
        public Push() => StartType = AbilityStartType.Automatic;

        /// <summary>
        /// The motor takes a distance for the step, not a speed: at 6 units a second, a step of
        /// 0.02 seconds would move the runner 0.12.
        /// </summary>
        protected override void UpdatePosition() => CharacterLocomotion.AbilityMotor = Velocity * CharacterLocomotion.DeltaTime;
    }
}

/// <summary>The rig's wind on a runner from the character template: running, gliding off a ledge, landing.</summary>
public sealed class WindOnARunnerTests : IDisposable
{
    private readonly RunnerScene _scene = new();
    private readonly GameplayCameraRig _rig;
    private readonly RunnerParts _runner;
    private readonly WingSuit _wingSuit;

    /// <summary>
    /// Builds a long floor and, above its near end, a ledge with its top at 12 that ends at 16. The
    /// runner starts on the ledge at 8, so running on takes it over the edge with room to glide.
    /// The rig is installed before the runner exists and still has to end up following it.
    /// </summary>
    public WindOnARunnerTests()
    {
        ServiceLocator.Register<ILevelProgress>(new FakeProgress(), _scene.Scene);
        _scene.Floor(-5f, 300f);
        _scene.Floor(-5f, 16f, top: 12f);
        _rig = GameplayCameraRig.Install();
        _runner = _scene.Runner(new Vector3(0, 12f, 8f));
        _wingSuit = _runner.Locomotion.GetAbility<WingSuit>()!;
        _scene.Frames(2);
    }

    public void Dispose() => _scene.Dispose();

    private WindVfx Wind => _rig.Wind!;

    /// <summary>
    /// Follows one run through its phases: stopped before the start, slow wind on the ledge, fast
    /// wind in the glide, slow wind again once the suit stops, nothing after completion.
    /// </summary>
    [Fact]
    public void SlowWindWhileRunningTheGlidesFastWindInTheAirAndNoneAfterTheCompletion()
    {
        Assert.Same(_runner.Locomotion, _rig.Player);
        Assert.False(Wind.SlowWind!.IsPlaying);
        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Broker.Publish(new LevelStartedMessage());
        _scene.Frames(10);
        Assert.True(_runner.Locomotion.Grounded);
        Assert.True(Wind.SlowWind.IsPlaying);
        Assert.False(Wind.FastWind!.IsPlaying);

        Assert.True(_scene.RunUntil(() => _wingSuit.IsActive, 5f));
        // RunUntil returns as soon as the suit is active; one more frame gives the wind its turn
        // to notice.
        _scene.Frames(1);
        Assert.True(_wingSuit.IsGliding);
        Assert.True(Wind.IsWingSuitActive);
        Assert.True(Wind.FastWind.IsPlaying);
        Assert.False(Wind.SlowWind.IsPlaying);

        Assert.True(_scene.RunUntil(() => !_wingSuit.IsActive, 10f));
        _scene.Frames(1);
        Assert.True(Wind.SlowWind.IsPlaying);
        Assert.False(Wind.FastWind.IsPlaying);

        // Completion stops both winds within the publish itself, with no frame between. The frames
        // after it show that the wind does not come back on.
        _scene.Broker.Publish(new LevelCompletedMessage());
        Assert.False(Wind.SlowWind.IsPlaying);
        Assert.False(Wind.FastWind.IsPlaying);
        _scene.Frames(5);
        Assert.False(Wind.SlowWind.IsPlaying);
        Assert.False(Wind.IsRunning);
        _scene.AssertNoErrors();
    }

    /// <summary>
    /// The minimum applies to the glide's wind as well: below 20 the fast wind stays off, and the
    /// slow one does not step in for it.
    /// </summary>
    [Fact]
    public void AGlideSlowerThanTheMinimumShowsNoWind()
    {
        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        Wind.MinimumForwardSpeed = 20f;
        _scene.Broker.Publish(new LevelStartedMessage());
        Assert.True(_scene.RunUntil(() => _wingSuit.IsGliding, 5f));
        _scene.Frames(5);
        Assert.False(Wind.FastWind!.IsPlaying);
        Assert.False(Wind.SlowWind!.IsPlaying);
    }
}

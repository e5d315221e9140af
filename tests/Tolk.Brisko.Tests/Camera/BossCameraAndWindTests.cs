/*
 * Drives the boss camera activator, the wind effect, the timed self-removal component and the
 * camera rig inside a HudScene, and checks their state frame by frame. A test builds its objects,
 * changes one input (course progress, the runner's velocity, the glide flag or a published
 * message), then advances the host and looks at the result. Components need a frame to start, so
 * the helpers wire their fields first and the frame comes after. The wing suit check is a static
 * delegate that NewWind replaces and Dispose puts back.
 */
using System.Numerics;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Hud;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

/// <summary>
/// Builds a new scene for each test case, since xUnit creates an instance of the class per case, so
/// progress and messages from one case do not reach the next.
/// </summary>
public sealed class BossCameraAndWindTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose()
    {
        // NewWind leaves a delegate here that holds its own runner. Being static it would outlive
        // the test, so it goes back to a constant false.
        WindVfx.IsWingSuitActive = static _ => false;
        _scene.Dispose();
    }

    /// <summary>
    /// Assigns the camera before any frame runs, so the activator already has it when it starts.
    /// The camera is off when this returns, which the callers assert before their first frame.
    /// </summary>
    private VirtualCamera BossCamera()
    {
        var vcam = new GameObject("Boss").AddComponent<VirtualCamera>();
        var activator = new GameObject("Activator").AddComponent<BossFightCameraActivator>();
        activator.VirtualCamera = vcam;
        return vcam;
    }

    /// <summary>
    /// The threshold includes 1 itself and has no upper limit: 0.999 leaves the camera off, while 1
    /// and an overshoot of 1.2 both turn it on.
    /// </summary>
    [Theory]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    [InlineData(1.2f, true)]
    public void TheBossCameraSwitchesOnOnlyAtTheEndOfTheCourse(float progress, bool on)
    {
        var vcam = BossCamera();
        Assert.False(vcam.Enabled);
        // Lets the activator start while the course is unfinished, so a later switch can only come
        // from a change in progress. The next test covers the value found at the start.
        _scene.Host.Frame();
        _scene.Progress.Value.Value = 0.5f;
        _scene.Progress.Value.Value = progress;
        _scene.Host.Frame();
        Assert.Equal(on, vcam.Enabled);

        // Nothing turns it off again.
        _scene.Progress.Value.Value = 0.2f;
        _scene.Host.Frame();
        Assert.Equal(on, vcam.Enabled);
    }

    [Fact]
    public void ACourseAlreadyDoneWhenTheActivatorStartsTurnsTheCameraOn()
    {
        // Progress is at its end before the activator exists and does not change again, so the
        // camera comes on only if the activator also acts on the current value when it starts.
        _scene.Progress.Value.Value = 1f;
        var vcam = BossCamera();
        Assert.False(vcam.Enabled);
        _scene.Host.Frame();
        Assert.True(vcam.Enabled);
    }

    [Fact]
    public void DestroyMeRemovesItsObjectAfterItsDelay()
    {
        var effect = new GameObject("Puff").AddComponent<DestroyMe>();
        Assert.Equal(3f, effect.Delay);
        // 2.95 s is just short of the 3 s delay and the further 0.1 s makes 3.05 s, which leaves
        // 0.05 s on either side for rounding to whole frames.
        _scene.Host.Seconds(2.95f);
        Assert.False(effect.GameObject.IsDestroyed);
        _scene.Host.Seconds(0.1f);
        Assert.True(effect.GameObject.IsDestroyed);
    }

    private sealed class Wind
    {
        public required WindVfx Vfx;
        public required ParticleSystem Slow;
        public required ParticleSystem Fast;
        public required CharacterLocomotion Runner;
        public required Push Push;
    }

    /// <summary>
    /// Wires a runner, its two particle systems and the wind effect, with yaw in degrees about the
    /// vertical axis. The closing frame starts the components, so a message published by the caller
    /// finds the effect listening.
    /// </summary>
    private Wind NewWind(float yaw = 0f)
    {
        var runner = new GameObject("Player").AddComponent<CharacterLocomotion>();
        runner.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Keeps gravity from adding to the velocity that Push sets.
        runner.UseGravity = false;
        var push = runner.AddAbility(new Push());
        // Reads the flag on each call, so a test can start or end a glide by setting Gliding. Any
        // other locomotion gets false.
        WindVfx.IsWingSuitActive = loco => loco == runner && push.Gliding;
        var slow = new GameObject("Slow", runner.Transform).AddComponent<ParticleSystem>();
        var fast = new GameObject("Fast", runner.Transform).AddComponent<ParticleSystem>();
        var vfx = new GameObject("Wind").AddComponent<WindVfx>();
        vfx.PlayerLocomotion = runner;
        vfx.SlowWind = slow;
        vfx.FastWind = fast;
        vfx.MinimumForwardSpeed = 4f;
        _scene.Host.Frame();
        return new Wind { Vfx = vfx, Slow = slow, Fast = fast, Runner = runner, Push = push };
    }

    /// <summary>
    /// The minimum is 4, so 6 shows wind and 3.9 does not. The size of the forward speed counts,
    /// not its sign, and gliding picks the fast effect in place of the slow one.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0f, false, true, false)]
    [InlineData(0f, 3.9f, 0f, false, false, false)]
    [InlineData(0f, -6f, 0f, false, true, false)]  // running backwards fast
    [InlineData(0f, 12f, 0f, true, false, true)]
    [InlineData(0f, 2f, 0f, true, false, false)]   // a slow glide shows no wind
    [InlineData(90f, 6f, 0f, false, true, false)]  // turned: its forward is world x
    [InlineData(90f, 0f, 6f, false, false, false)] // fast along world z is sideways for it
    public void TheWindFollowsTheRunnersForwardSpeedAndGlide(float yaw, float forward, float sideways, bool gliding, bool slow, bool fast)
    {
        var wind = NewWind(yaw);
        // The effect leaves the particle systems alone until the level starts, so without this
        // message the rows that expect wind would fail.
        _scene.Broker.Publish(new LevelStartedMessage());
        var velocity = new Vector3(sideways, 0, forward);
        // At a yaw of 90 the runner faces world x, so the parts are swapped: forward 6 becomes (6,
        // 0, 0), and sideways 6 becomes (0, 0, 6), which is no forward speed at all.
        wind.Push.Velocity = yaw == 0f ? velocity : new Vector3(velocity.Z, 0, velocity.X);
        wind.Push.Gliding = gliding;
        _scene.Host.Frames(3);
        Assert.Equal(slow, wind.Slow.IsPlaying);
        Assert.Equal(fast, wind.Fast.IsPlaying);
    }

    [Fact]
    public void AForwardSpeedExactlyAtTheMinimumShowsWind()
    {
        var wind = NewWind();
        wind.Push.Velocity = new Vector3(0, 0, 4);
        _scene.Host.Frames(3);
        // Takes the speed the runner really reports instead of the 4 that was set, because
        // rounding in the movement step could break an exact comparison.
        var speed = wind.Runner.LocalVelocity.Z;
        wind.Vfx.MinimumForwardSpeed = speed;
        _scene.Broker.Publish(new LevelStartedMessage());
        _scene.Host.Frame();
        Assert.True(wind.Slow.IsPlaying);
        // The next float above the speed is the smallest possible miss, which shows that the
        // comparison includes equality.
        wind.Vfx.MinimumForwardSpeed = MathF.BitIncrement(speed);
        _scene.Host.Frame();
        Assert.False(wind.Slow.IsPlaying);
    }

    [Fact]
    public void StartingToGlideSwapsTheEffectsInOneFrameAndTheCompletionStopsBoth()
    {
        var wind = NewWind();
        wind.Slow.Play(); // as the scene left it: untouched before the start
        wind.Push.Velocity = new Vector3(0, 0, 8);
        _scene.Host.Frames(3);
        Assert.True(wind.Slow.IsPlaying);
        Assert.False(wind.Fast.IsPlaying);
        // Stopped by hand, so that when it plays again after the start message the effect itself
        // must have started it.
        wind.Slow.Stop();

        _scene.Broker.Publish(new LevelStartedMessage());
        _scene.Host.Frame();
        Assert.True(wind.Slow.IsPlaying);

        wind.Push.Gliding = true;
        _scene.Host.Frame();
        Assert.False(wind.Slow.IsPlaying);
        Assert.True(wind.Fast.IsPlaying);

        _scene.Broker.Publish(new LevelCompletedMessage());
        // No frame has run since the message, so the stop happens while it is being published.
        Assert.False(wind.Slow.IsPlaying);
        Assert.False(wind.Fast.IsPlaying);
        // The runner is still gliding at 8, above the minimum, so these frames would bring the
        // fast wind back if the effect were still running.
        _scene.Host.Frames(3);
        Assert.False(wind.Fast.IsPlaying);
        Assert.False(wind.Vfx.IsRunning);
    }

    [Fact]
    public void TheOppositeOfTheSlowWindIsTheFastOneAndOfAnythingElseTheSlowOne()
    {
        var wind = NewWind();
        Assert.Same(wind.Fast, wind.Vfx.GetOppositeWindPs(wind.Slow));
        Assert.Same(wind.Slow, wind.Vfx.GetOppositeWindPs(wind.Fast));
        Assert.Same(wind.Slow, wind.Vfx.GetOppositeWindPs(null));
    }

    [Fact]
    public void TheRigBuildsTheCamerasAndEffectsForTheFirstReadyPlayer()
    {
        var rig = GameplayCameraRig.Install(withCameras: true);
        _scene.Host.Frame();
        Assert.NotNull(rig.MainCamera);
        Assert.Same(rig.MainCamera, Engine.Cameras.Camera.Main);

        // The bot comes before the player and a second player after it, so the rig must choose by
        // coalition first and then by order.
        _scene.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
        var player = _scene.Runner("Player", Coalition.Player, new Vector3(0, 0, 10), null);
        _scene.Runner("Second", Coalition.Player, Vector3.Zero, null);
        _scene.Host.Frames(2);

        Assert.Same(player.Locomotion, rig.Player);
        Assert.Same(player.Locomotion, rig.Effects!.Locomotion);
        Assert.False(rig.BossCamera!.Enabled);
        Assert.True(rig.ChaseCamera!.IsLive);
        var camera = rig.MainCamera!.Transform.Position;
        // The chase camera stands exactly at its offset after two frames, with no easing left from
        // an earlier place.
        Assert.Equal(player.Transform.Position + GameplayCameraRig.ChaseOffset, camera);

        _scene.Progress.Value.Value = 1f;
        _scene.Host.Frame();
        Assert.True(rig.BossCamera.IsLive);
        Assert.Empty(_scene.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void InASceneWithItsOwnCamerasTheRigAddsOnlyTheBossCameraAndTheEffects()
    {
        // The scene has a main camera and a live race camera before the rig is installed, so the
        // rig's own two stay null and the race camera keeps the view until the course ends.
        var main = _scene.MainCamera(Vector3.Zero);
        var race = new GameObject("RaceCamera").AddComponent<VirtualCamera>();
        race.GameObject.AddComponent<ImpulseListener>();
        var rig = GameplayCameraRig.Install();
        var player = _scene.Runner("Player", Coalition.Player, new Vector3(0, 0, 10), null);
        _scene.Host.Frames(2);

        Assert.Null(rig.MainCamera);
        Assert.Null(rig.ChaseCamera);
        Assert.Same(main, Engine.Cameras.Camera.Main);
        Assert.True(race.IsLive);
        Assert.NotNull(rig.Effects);
        Assert.NotNull(rig.Wind);
        _scene.Progress.Value.Value = 1f;
        _scene.Host.Frame();
        Assert.True(rig.BossCamera!.IsLive);
        Assert.Same(player.Transform, rig.BossCamera.Follow);
    }

    /// <summary>Moves the runner at a set velocity each step, as a glide or a run would.</summary>
    private sealed class Push : Ability
    {
        public Vector3 Velocity;
        public bool Gliding;

        /// <summary>
        /// Starts by itself once added to a runner, so tests only set Velocity and Gliding.
        /// </summary>
        public Push() => StartType = AbilityStartType.Automatic;

        /// <summary>
        /// The motor takes a displacement for the step, not a speed: 6 units per second over a step
        /// of 1/60 s gives 0.1.
        /// </summary>
        protected override void UpdatePosition() => CharacterLocomotion.AbilityMotor = Velocity * CharacterLocomotion.DeltaTime;
    }
}

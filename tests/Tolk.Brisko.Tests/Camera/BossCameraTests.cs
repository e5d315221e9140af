/*
 * Checks in a UiWorld that the boss camera comes on once course progress reaches 1, with or
 * without a registered boss state, and that the camera rig hands the view over to it. Tests
 * register the boss first if they need one, build the activator or the rig, run a frame so that it
 * starts, then write LevelProgress and run another. Removal of a timed effect object is checked
 * along the way.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Ui;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

public sealed class BossCameraTests : IDisposable
{
    private readonly UiWorld _scene = new(screen: new Vector2(1920, 1080), raceState: true);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Called before the activator or the rig is created, so the boss state is already there when
    /// they start.
    /// </summary>
    private void RegisterBoss() => ServiceLocator.Register<IBossState>(new FakeBoss(), _scene.Gameplay);

    private VirtualCamera BossCamera()
    {
        var vcam = new GameObject("Boss").AddComponent<VirtualCamera>();
        var activator = new GameObject("Activator").AddComponent<BossFightCameraActivator>();
        activator.VirtualCamera = vcam;
        return vcam;
    }

    /// <summary>
    /// The boss flag changes nothing in the outcome: 0.999 stays off and 1 turns on in both cases,
    /// so progress alone decides.
    /// </summary>
    [Theory]
    [InlineData(0.999f, true, false)]
    [InlineData(1f, true, true)]
    [InlineData(1.2f, true, true)]
    [InlineData(0.999f, false, false)]
    [InlineData(1f, false, true)] // a plain level too
    public void TheBossCameraSwitchesOnAtTheEndOfTheCourseOnEveryLevel(float progress, bool boss, bool on)
    {
        if (boss) RegisterBoss();
        var vcam = BossCamera();
        Assert.False(vcam.Enabled);
        // The activator starts on this frame with the course unfinished, so the rows test a change
        // in progress and not the starting value.
        _scene.Host.Frame();
        _scene.LevelProgress.Value.Value = 0.5f;
        _scene.LevelProgress.Value.Value = progress;
        _scene.Host.Frame();
        Assert.Equal(on, vcam.Enabled);

        // Nothing turns it off again.
        _scene.LevelProgress.Value.Value = 0.2f;
        _scene.Host.Frame();
        Assert.Equal(on, vcam.Enabled);
    }

    [Fact]
    public void ACourseAlreadyDoneWhenTheActivatorStartsTurnsTheCameraOn()
    {
        // Set before the activator exists, so no change follows and the starting value alone must
        // turn the camera on.
        _scene.LevelProgress.Value.Value = 1f;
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
        // Stops 0.05 s short of the delay; the next step ends 0.05 s past it.
        _scene.Host.Seconds(2.95f);
        Assert.False(effect.GameObject.IsDestroyed);
        _scene.Host.Seconds(0.1f);
        Assert.True(effect.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Runs with and without a boss state, and the rig must build the same set both times, boss
    /// camera included.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRigBuildsTheCamerasAndEffectsForTheFirstReadyPlayer(bool bossLevel)
    {
        if (bossLevel) RegisterBoss();
        var rig = GameplayCameraRig.Install(withCameras: true);
        _scene.Host.Frame();
        Assert.NotNull(rig.MainCamera);
        Assert.Same(rig.MainCamera, Camera.Main);

        // Only the middle runner qualifies: the bot has the wrong coalition and the second player
        // comes too late.
        _scene.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
        var player = _scene.Runner("Player", Coalition.Player, new Vector3(0, 0, 10), null);
        _scene.Runner("Second", Coalition.Player, Vector3.Zero, null);
        _scene.Host.Frames(2);

        Assert.Same(player.Locomotion, rig.Player);
        Assert.Same(player.Locomotion, rig.Effects!.Locomotion);
        Assert.Same(player.Locomotion, rig.Wind!.PlayerLocomotion);
        Assert.False(rig.BossCamera!.Enabled);
        Assert.True(rig.ChaseCamera!.IsLive);
        Assert.Equal(player.Transform.Position + GameplayCameraRig.ChaseOffset, rig.MainCamera!.Transform.Position);

        _scene.LevelProgress.Value.Value = 1f;
        _scene.Host.Frame();
        // The boss camera existed all along but was disabled. Finishing the course enables it, and
        // it takes the live place from the chase camera, as only one of them may be live here.
        Assert.True(rig.BossCamera.IsLive);
        Assert.False(rig.ChaseCamera.IsLive);
        Assert.Empty(_scene.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void InASceneWithItsOwnCamerasTheRigAddsOnlyTheBossCameraAndTheEffects()
    {
        RegisterBoss();
        var main = _scene.MainCamera(Vector3.Zero);
        // Stands in the scene before the rig is installed, so it must stay live until the boss
        // camera takes over at the end of the course.
        var race = new GameObject("RaceCamera").AddComponent<VirtualCamera>();
        race.GameObject.AddComponent<ImpulseListener>();
        var rig = GameplayCameraRig.Install();
        var player = _scene.Runner("Player", Coalition.Player, new Vector3(0, 0, 10), null);
        _scene.Host.Frames(2);

        Assert.Null(rig.MainCamera);
        Assert.Null(rig.ChaseCamera);
        Assert.Same(main, Camera.Main);
        Assert.True(race.IsLive);
        Assert.NotNull(rig.Effects);
        Assert.NotNull(rig.Wind);
        _scene.LevelProgress.Value.Value = 1f;
        _scene.Host.Frame();
        Assert.True(rig.BossCamera!.IsLive);
        Assert.Same(player.Transform, rig.BossCamera.Follow);
    }

    /// <summary>
    /// Supplies a boss whose vitality stays at 1, so nothing in these tests can come from the boss
    /// losing health.
    /// </summary>
    private sealed class FakeBoss : IBossState
    {
        private readonly ReactiveProperty<float> _vitality = new(1f);

        public ReadOnlyReactiveProperty<float> Vitality => _vitality;
    }
}

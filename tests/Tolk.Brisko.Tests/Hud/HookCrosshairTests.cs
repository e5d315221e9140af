/*
 * Checks where the hook crosshair stands, when it shows and how it hides, at two levels. The first
 * class builds the display with HudBuilder and publishes enter and exit messages by hand, using a
 * small HookZone as the trigger. The second class lets a runner enter a hook volume while a chase
 * camera moves, and compares the mark with the projected anchor after each frame. In both, the
 * expected screen place comes from the camera's own WorldToScreenPoint, so it has to be worked out
 * after the camera's last move.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Cameras;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class HookCrosshairTests : IDisposable
{
    private readonly UiWorld _hud = new(screen: new Vector2(1920, 1080), raceState: true);
    private readonly Camera _camera;
    private readonly HookCrosshair _crosshair;
    private readonly Animator _animator;
    private readonly CharacterCoalitionTag _player;
    private readonly CharacterCoalitionTag _bot;

    public HookCrosshairTests()
    {
        _camera = _hud.MainCamera(new Vector3(0, 4, -12));
        var canvas = _hud.Canvas();
        var hud = HudBuilder.Build(new GameObject("GameplayUi", canvas.Transform));
        _crosshair = hud.Crosshair;
        _animator = _crosshair.GetComponent<Animator>()!;
        // The player's X of 1 differs from the bot's and from that of the anchors used below, so a
        // marked point with X 1 shows that the side came from the player.
        _player = _hud.Runner("Player", Coalition.Player, new Vector3(1, 0, 2), null);
        _bot = _hud.Runner("Bot", Coalition.Bot, new Vector3(-1, 0, 4), null);
        // One frame runs before a test sends its first message, so the display and the runners
        // have had time to start.
        _hud.Host.Frame();
    }

    public void Dispose() => _hud.Dispose();

    private HookZone Zone(Vector3 anchor)
    {
        var zone = new GameObject("HookZone").AddComponent<HookZone>();
        zone.Anchor = new GameObject("Anchor", zone.Transform).Transform;
        // Set in world space after parenting, so tests can compare the anchor's numbers directly
        // with the crosshair's WorldPosition.
        zone.Anchor.Position = anchor;
        return zone;
    }

    private void Send(CharacterCoalitionTag who, HookZone zone, HookTriggerMessageType type) =>
        _hud.Broker.Publish(new HookTriggerMessage(who, zone, type));

    /// <summary>
    /// Returns the one state the children share and fails if they differ, so a false result means
    /// that they are all off. The count is checked first because the state is read from child 0.
    /// </summary>
    private bool ChildrenActive()
    {
        var t = _crosshair.Transform;
        Assert.True(t.ChildCount > 0);
        var active = t.GetChild(0).GameObject.ActiveSelf;
        for (var i = 0; i < t.ChildCount; i++) Assert.Equal(active, t.GetChild(i).GameObject.ActiveSelf);
        return active;
    }

    private Vector2 OnScreen()
    {
        var rect = _crosshair.GetComponent<RectTransform>()!.GetScreenRect();
        return rect.Center;
    }

    /// <summary>
    /// Projects with the camera as it stands at the call, and drops the third value because only
    /// the place on screen is compared.
    /// </summary>
    private Vector2 Expected(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void HiddenUntilThePlayerEntersAndBotsChangeNothing()
    {
        Assert.False(ChildrenActive());
        Send(_bot, Zone(new Vector3(3, 8, 5)), HookTriggerMessageType.Enter);
        _hud.Host.Frame();
        Assert.False(ChildrenActive());
        // Zero is the value before any enter, so the bot's message has not set a point either.
        Assert.Equal(Vector3.Zero, _crosshair.WorldPosition);
    }

    [Fact]
    public void ThePlayersEnterMarksTheAnchorsHeightAndCoursePlaceOverTheRunnersLine()
    {
        // The course runs along +Z: height and course place from the anchor at (3, 8, 5), the side from the runner at (1, 0, 2).
        Send(_player, Zone(new Vector3(3, 8, 5)), HookTriggerMessageType.Enter);
        // No frame has run since the message: showing and placing the mark must both happen while
        // it is being delivered.
        Assert.True(ChildrenActive());
        Assert.Equal(new Vector3(1, 8, 5), _crosshair.WorldPosition);
        var expected = Expected(new Vector3(1, 8, 5));
        // The last argument is the number of decimals, so the two places must agree when rounded
        // to a tenth.
        Assert.Equal(expected.X, OnScreen().X, 1);
        Assert.Equal(expected.Y, OnScreen().Y, 1);
    }

    [Fact]
    public void TheMarkFollowsTheCameraAndKeepsItsPointAfterTheExit()
    {
        var zone = Zone(new Vector3(3, 8, 5));
        Send(_player, zone, HookTriggerMessageType.Enter);
        Send(_player, zone, HookTriggerMessageType.Exit);
        _player.Transform.Position += new Vector3(0, 0, 6);
        // The camera goes from (0, 4, -12) to (0, 5, -9), so the same world point lands elsewhere
        // on screen. The mark has to be projected again after the exit to match.
        _camera.Transform.Position += new Vector3(0, 1, 3);
        _hud.Host.Frame();
        // The point marked at the enter, though the runner has moved on since.
        var expected = Expected(new Vector3(1, 8, 5));
        Assert.Equal(expected.X, OnScreen().X, 1);
        Assert.Equal(expected.Y, OnScreen().Y, 1);
        // Hiding is the animation's work: the visuals stay active.
        Assert.True(ChildrenActive());
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Hidden"));
    }

    [Fact]
    public void EnteringASecondZoneJumpsAndRestartsAndLeavingTheFirstStillHides()
    {
        var a = Zone(new Vector3(3, 8, 5));
        var b = Zone(new Vector3(-6, 9, 30));
        Send(_player, a, HookTriggerMessageType.Enter);
        // Long enough for Appear to end in Shown, so that the restart below is visible as a step
        // back.
        _hud.Host.Seconds(0.5f);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Shown"));

        Send(_player, b, HookTriggerMessageType.Enter);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Appear"));
        // Read before any frame runs, so 0 means the animation began again from its start.
        Assert.Equal(0f, _animator.GetCurrentStateInfo(0).NormalizedTime);
        // X is again the player's 1, while 9 and 30 come from the second zone's anchor.
        Assert.Equal(new Vector3(1, 9, 30), _crosshair.WorldPosition);

        // The exit names the first zone although the second is the one marked. It hides the mark
        // all the same and leaves the second point in place.
        Send(_player, a, HookTriggerMessageType.Exit);
        _hud.Host.Frame();
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Hidden"));
        Assert.Equal(new Vector3(1, 9, 30), _crosshair.WorldPosition);
    }

    [Fact]
    public void WithoutAMainCameraTheMarkStaysWhereItWas()
    {
        Send(_player, Zone(new Vector3(3, 8, 5)), HookTriggerMessageType.Enter);
        _hud.Host.Frame();
        var before = _crosshair.Transform.Position;
        // With its object inactive the camera no longer serves as the main one. The next enter
        // uses a different anchor, so a mark that was still being placed would move.
        _camera.GameObject.SetActive(false);
        Send(_player, Zone(new Vector3(-5, 2, 9)), HookTriggerMessageType.Enter);
        _hud.Host.Frame();
        Assert.Equal(before, _crosshair.Transform.Position);
        Assert.Empty(_hud.Host.Runtime.TakeErrors());
    }

    private sealed class HookZone : Component, IHookAnchorSource
    {
        /// <summary>
        /// Has no usable value until Zone assigns it, which it does before the zone goes into a
        /// message.
        /// </summary>
        public Transform Anchor = null!;

        public Transform HookAnchor => Anchor;
    }
}

/// <summary>The crosshair over a real hook volume, entered by a runner from the character template.</summary>
public sealed class HookCrosshairOnAHookVolumeTests : IDisposable
{
    private readonly Abilities.RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ThePlayersRunIntoAHookVolumeMarksItsAnchorOnScreenInTheFrameTheChaseCameraMoved()
    {
        // The two floors leave a gap from 10 to 30, and the hook's anchor at 14 lies over it.
        _scene.Floor(-5f, 10f);
        _scene.Floor(30f, 80f);
        // The anchor and the runner share X 1.5. The marked point takes its side from the runner
        // and the rest from the anchor, so here it equals the anchor itself and can be compared
        // with it.
        var trigger = _scene.HookVolume(anchor: new Vector3(1.5f, 8f, 14f));
        var runner = _scene.Runner(new Vector3(1.5f, 0.05f, 0f));
        Abilities.RunnerScene.Hold(runner, Brisko.Characters.BriskoItemTypes.Hook);

        var camera = new GameObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var chase = new GameObject("Chase").AddComponent<VirtualCamera>();
        chase.Follow = chase.LookAt = runner.Locomotion.Transform;
        chase.FollowOffset = new Vector3(0, 4.4f, -7.8f);
        chase.LookAtOffset = new Vector3(0, 1f, 7f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var crosshair = new GameObject("Crosshair", canvas.Transform);
        var rect = crosshair.AddComponent<RectTransform>();
        new GameObject("Mark", crosshair.Transform).AddComponent<RectTransform>();
        var component = crosshair.AddComponent<HookCrosshair>();
        // The crosshair is put together by hand here, so the canvas has to be assigned by hand
        // too.
        component.Canvas = canvas;

        // Collecting starts before the run, so the first enter message is not missed.
        var entered = _scene.Collect<HookTriggerMessage>();
        Assert.True(_scene.RunUntil(() => entered.Count > 0, 3f));
        Assert.Same(trigger, entered[0].Trigger);
        Assert.Equal(trigger.HookAnchor.Position, component.WorldPosition);
        // The runner runs on and is pulled up to the handle; the camera follows and the mark stays on.
        for (var i = 0; i < 20; i++)
        {
            // One frame at a time: a mark placed before the camera's move would trail it by a
            // frame, and a check at the end alone could miss that.
            _scene.Frames(1);
            var anchor = camera.WorldToScreenPoint(trigger.HookAnchor.Position);
            var mark = rect.GetScreenRect().Center;
            Assert.True(Vector2.Distance(new Vector2(anchor.X, anchor.Y), mark) < 0.1f, $"frame {i}: anchor at {anchor}, mark at {mark}");
        }
        _scene.AssertNoErrors();
    }
}

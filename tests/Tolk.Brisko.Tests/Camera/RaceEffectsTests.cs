using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Kit.Abilities;
using Tolk.Brisko.Tests.Game;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

/// <summary>The camera effects in whole races of the shipped levels, played headless.</summary>
public sealed class RaceEffectsTests
{
    public enum Kind { Use, Bump, Axe }

    private const double Frame = 1.0 / 60.0;

    // The rig's sources shake along their own axes: shots back along the view, bumps down, axe hits sideways.
    private static Kind KindOf(int axis) => axis switch { 2 => Kind.Use, 1 => Kind.Bump, _ => Kind.Axe };

    private static int AxisOf(Kind kind) => kind switch { Kind.Use => 2, Kind.Bump => 1, _ => 0 };

    // An item use shakes the camera 0.1 s after it starts; bumps and axe hits at once.
    private static double DelayOf(Kind kind) => kind == Kind.Use ? 0.1 : 0.0;

    /// <summary>
    /// Plays one whole race and checks that every shot, bump and axe hit of the player shook the camera
    /// along its own axis when it should, and that nothing else did (bots hit and shoot too).
    /// </summary>
    [Theory]
    [InlineData(1, true, new[] { Kind.Use, Kind.Axe })] // the pilot climbs with the axe and shoots the enemies
    [InlineData(0, false, new[] { Kind.Bump })]          // bare hands run into the enemies
    public void ThePlayersShotsBumpsAndAxeHitsShakeTheCameraInARealRace(int levelIndex, bool autoplay, Kind[] expected)
    {
        using var game = StartRace(levelIndex, autoplay, out var rig);
        var player = rig.Player!;
        var broker = ServiceLocator.Get<IMessageBroker>();
        var events = new List<(double At, Kind Kind)>();
        player.ItemAbilityActiveChanged += (ability, active) =>
        {
            if (active && ability is ItemUse) events.Add((game.Host.Runtime.Time.Time, Kind.Use));
        };
        broker.Receive<BumpRequest>().Subscribe(m =>
        {
            if (m.CoalitionTag.Coalition == Coalition.Player) events.Add((game.Host.Runtime.Time.Time, Kind.Bump));
        });
        broker.Receive<ClimbingAxeHitMessage>().Subscribe(m =>
        {
            if (m.Locomotion == player) events.Add((game.Host.Runtime.Time.Time, Kind.Axe));
        });
        var completed = false;
        broker.Receive<LevelCompletedMessage>().Subscribe(_ => completed = true);
        if (!autoplay) game.Tap("LevelStartPanel");

        var brain = CameraBrain.For(game.Host.Runtime);
        var shakes = new List<(double At, Vector3 Offset)>();
        for (var i = 0; i < 60 * 60 && !completed; i++)
        {
            game.Host.Frame();
            if (brain.ShakeOffset != Vector3.Zero) shakes.Add((game.Host.Runtime.Time.Time, brain.ShakeOffset));
        }
        Assert.True(completed, "the race ends");
        game.AssertNoErrors();

        foreach (var kind in expected) Assert.Contains(events, e => e.Kind == kind);
        foreach (var (at, kind) in events)
        {
            var from = at + DelayOf(kind);
            var axis = AxisOf(kind);
            Assert.True(shakes.Exists(s => s.At > from && s.At <= from + 4 * Frame && MathF.Abs(s.Offset[axis]) > 1e-6f),
                $"{kind} at {at:0.00} s shook nothing");
        }
        foreach (var (at, offset) in shakes)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                if (MathF.Abs(offset[axis]) <= 1e-6f) continue;
                var kind = KindOf(axis);
                Assert.True(events.Exists(e => e.Kind == kind && at > e.At + DelayOf(kind) && at <= e.At + DelayOf(kind) + 0.5),
                    $"a shake along axis {axis} at {at:0.00} s follows no {kind} of the player");
            }
        }
    }

    /// <summary>
    /// After the player's finish on a plain level the race camera stays live and comes to rest behind
    /// the cheering runner: no other camera takes over, it never turns away and it keeps the runner in view.
    /// </summary>
    [Theory]
    [InlineData(0)] // finishes below the start, after the glide drop
    [InlineData(1)]
    public void AfterTheFinishOfAPlainLevelTheCameraSettlesOnThePodium(int levelIndex)
    {
        using var game = StartRace(levelIndex, true, out var rig);
        var player = rig.Player!;
        var broker = ServiceLocator.Get<IMessageBroker>();
        var finished = false;
        broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => finished |= m.Locomotion == player);
        var brain = CameraBrain.For(game.Host.Runtime);
        for (var i = 0; i < 60 * 60 && !finished; i++) game.Host.Frame();
        Assert.True(finished, "the player finishes");

        // The result's podium takes the view in one blend, then the camera holds still on it.
        ResultPodium? podium = null;
        var settledAt = -1;
        var last = brain.Output.Position;
        for (var frame = 1; frame <= 3 * 60; frame++)
        {
            game.Host.Frame();
            podium ??= GameObject.Find("ResultPodium")?.GetComponent<ResultPodium>();
            var pose = brain.Output;
            if (settledAt < 0 && podium?.Camera is { IsLive: true } && !brain.IsBlending) settledAt = frame;
            if (settledAt > 0 && frame > settledAt)
            {
                Assert.Same(podium!.Camera, brain.Live);
                Assert.True(Vector3.Distance(last, pose.Position) < 0.005f, $"the camera still moves {frame} frames after the finish");
                // In the left half of a 16:9 view, clear of the result card.
                foreach (var runner in podium.Standing)
                {
                    var at = Camera.Main!.WorldToViewportPoint(runner.Transform.Position + Vector3.UnitY, 16f / 9f);
                    Assert.True(at.X is > 0.02f and < 0.45f && at.Y is > 0.05f and < 0.95f, $"a podium runner is at {at} on the screen");
                }
            }
            last = pose.Position;
        }
        Assert.InRange(settledAt, 1, 90);
        Assert.Equal(3, podium!.Standing.Count);
        game.AssertNoErrors();
    }

    /// <summary>
    /// On the hook tutorial the race camera draws back over the run-up, so the anchor the player is to
    /// swing from shows below the head-up display and the hint card when the runner enters its zone,
    /// with the runner still above the item buttons; after the swing the race framing returns.
    /// </summary>
    [Fact]
    public void OnTheRunUpToAHookTheCameraShowsTheAnchorInOpenSky()
    {
        using var game = StartRace(2, true, out var rig);
        var player = rig.Player!;
        var framing = GameObject.Find("RaceCamera")!.GetComponent<HookCameraFraming>()!;
        var race = framing.GetComponent<VirtualCamera>()!;
        var raceOffset = race.FollowOffset;
        var raceFieldOfView = race.FieldOfView;
        Transform? anchor = null;
        ServiceLocator.Get<IMessageBroker>().Receive<HookTriggerMessage>().Subscribe(m =>
        {
            if (m.CoalitionTag.Coalition == Coalition.Player && m.Message == HookTriggerMessageType.Enter) anchor ??= ((IHookAnchorSource)m.Trigger).HookAnchor;
        });
        Assert.Equal(0f, framing.Weight);
        for (var i = 0; i < 20 * 60 && anchor is null; i++) game.Host.Frame();
        Assert.NotNull(anchor);

        // Viewport y runs down from the top: the display and the hint card take the top third, and the
        // crosshair round the ring must clear the card too.
        var camera = Camera.Main!;
        Assert.True(framing.Weight > 0.9f, $"the camera is still drawing back on entering the zone: {framing.Weight:0.00}");
        var cardBottom = (-UiScenes.TutorialHintPosition.Y + UiScenes.TutorialHintSize.Y * 0.5f) / 1080f;
        var ring = camera.WorldToViewportPoint(anchor.Position, 16f / 9f);
        Assert.InRange(ring.Y, cardBottom + 0.05f, 0.5f);
        var runner = camera.WorldToViewportPoint(player.Transform.Position, 16f / 9f);
        Assert.InRange(runner.Y, 0.5f, 0.82f);

        for (var i = 0; i < 4 * 60 && framing.Weight > 0f; i++) game.Host.Frame();
        Assert.Equal(0f, framing.Weight);
        Assert.Equal(raceOffset, race.FollowOffset);
        Assert.Equal(raceFieldOfView, race.FieldOfView);
        game.AssertNoErrors();
    }

    /// <summary>The game at the start of the level at <paramref name="levelIndex"/>, its camera rig bound to the player.</summary>
    internal static TestGame StartRace(int levelIndex, bool autoplay, out GameplayCameraRig rig)
    {
        var game = new TestGame(new TestGameOptions { LevelIndex = levelIndex, Autoplay = autoplay, Seed = 3 });
        try
        {
            GameplayCameraRig? found = null;
            game.RunUntil(() => (found = GameObject.Find("CameraRig")?.GetComponent<GameplayCameraRig>()) is { Player: not null }
                && GameObject.Find("LevelStartPanel") is not null, 10f, "a camera rig bound to a player, and the start panel");
            rig = found!;
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}

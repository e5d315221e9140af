/*
 * Checks the race display that HudBuilder makes: its labels and layout at three window sizes, the
 * canvas it ends up under, and a longer run with name tags and wind streaks. The tests set level,
 * coins, place and progress on a UiWorld and read the finished texts and screen rectangles.
 * RunningDisplayFrames serves both a test here and the allocation harness. It makes its own
 * assertions and returns the bytes allocated.
 */
using System.Numerics;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class HudBuilderTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void TheDisplayReadsAtAGlanceAndScalesWithA16By9Window(int width, int height)
    {
        using var scene = new UiWorld(screen: new Vector2(width, height), raceState: true);
        // The index counts from zero, so 11 has to read as LEVEL 12.
        scene.SetLevelIndex(11);
        scene.Currency.Coins.Value = 250;
        var player = scene.Runner("Player", Coalition.Player, Vector3.Zero, null);
        scene.Host.Frame();
        // Set after a frame has run, because the runner's tag, from which Locomotion is read, is
        // ready only once it has started.
        scene.Places.Of(player.Locomotion!).Value = 2;

        var hud = HudBuilder.Build(new GameObject("GameplayUi"));
        // Changed after the display is built, so the bar has to follow a change and not just read
        // its first value. The two seconds give it time to settle.
        scene.LevelProgress.Value.Value = 0.5f;
        scene.Host.Seconds(2f);

        Assert.Equal("LEVEL 12", Label(hud.LevelNumber).Value);
        Assert.Equal("2nd", Label(hud.PlaceLabel).Value);
        Assert.Equal("250", Label(hud.Coins).Value);
        Assert.Equal(0.5f, hud.ProgressBar.Fill!.AnchorMax.X, 2);
        // Every balance the race brings reads as its number, however far it goes.
        foreach (var balance in new[] { 251, 1000, 249, 0, int.MaxValue })
        {
            scene.Currency.Coins.Value = balance;
            // No frame runs between the change and this read, so the label must update as the
            // balance is set. The text has no grouping: 1000 reads as "1000".
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(hud.Coins).Value);
        }

        // Sizes are laid out for a height of 1080. At 1280 by 720 the scale is 0.667, so the 760
        // wide bar measures about 506.7.
        var s = height / 1080f;
        var bar = Rect(hud.ProgressBar);
        var place = Rect(hud.PlaceLabel);
        var coins = Rect(hud.Coins);
        var level = Rect(hud.LevelNumber);
        Assert.Equal(width / 2f, bar.Center.X, 1);
        Assert.Equal(760f * s, bar.Width, 1);
        // Screen Y grows downwards, so the lower edge of the label must not pass the bar's upper
        // edge.
        Assert.True(level.YMax <= bar.Y, "the level number sits above the bar");
        Assert.True(bar.YMax < height * 0.15f, "the bar sits at the top");
        Assert.True(place.XMax < width * 0.2f && place.YMax < height * 0.15f, "the place sits top left");
        Assert.True(coins.X > width * 0.8f && coins.YMax < height * 0.15f, "the coins sit top right");
        foreach (var r in new[] { bar, place, coins, level })
        {
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height);
        }
        Assert.Empty(scene.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void BuildsUnderTheCanvasItIsGivenAndAddsOneOnlyWhenThereIsNone()
    {
        using var scene = new UiWorld(screen: new Vector2(1920, 1080), raceState: true);
        var canvas = scene.Canvas();
        var root = new GameObject("GameplayUi", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var hud = HudBuilder.Build(root);
        Assert.Same(canvas, hud.Root.RootCanvas);
        // With a canvas already above it, the root must not be given one of its own.
        Assert.Null(root.GetComponent<Canvas>());

        // This object has no parent, so the builder has to supply a canvas, and it must not borrow
        // the one elsewhere in the scene.
        var loose = HudBuilder.Build(new GameObject("Loose"));
        Assert.NotNull(loose.Root.RootCanvas);
        Assert.NotSame(canvas, loose.Root.RootCanvas);
    }

    /// <summary>
    /// The byte count is discarded: this test rests on the assertions inside the method, about
    /// particles and errors.
    /// </summary>
    [Fact]
    public void ARunningDisplayWithNameTagsAndWindKeepsItsStreaks() => _ = RunningDisplayFrames();

    /// <summary>Bytes 120 frames of the display with name tags and wind streaks allocate (checked by the allocation harness).</summary>
    public static long RunningDisplayFrames()
    {
        using var scene = new UiWorld(screen: new Vector2(1920, 1080), raceState: true);
        scene.MainCamera(new Vector3(0, 4, -10));
        NameTags.Install();
        var player = scene.Runner("Player", Coalition.Player, Vector3.Zero, new Color4(200, 40, 40));
        for (var i = 0; i < 4; i++) scene.Runner($"Bot{i}", Coalition.Bot, new Vector3(i, 0, i), new Color4(40, 40, 200));
        HudBuilder.Build(new GameObject("GameplayUi"));
        var slow = GameplayCameraRig.WindStreaks(player.Transform, GameplayCameraRig.SlowWindLook);
        var fast = GameplayCameraRig.WindStreaks(player.Transform, GameplayCameraRig.FastWindLook);
        slow.Play();
        fast.Play();
        var zone = new GameObject("Zone").AddComponent<HookZoneStub>();
        scene.Host.Frames(5);
        scene.Broker.Publish(new HookTriggerMessage(player, zone, HookTriggerMessageType.Enter));
        scene.LevelProgress.Value.Value = 0.6f;
        // Coins paid now and then, as the race pays them; the balance label shows each.
        var currency = ServiceLocator.Get<Tolk.Brisko.Shell.CurrencyService>();
        // A warm-up with a coin paid, so that first-time costs such as compiling methods and
        // growing buffers fall before the count starts.
        scene.Host.Frames(120);
        currency.Add(1);
        scene.Host.Frames(2);
        // The stand-in store logs every write: room for the log, which the game's store does not keep.
        scene.Prefs.Writes.Capacity = scene.Prefs.Writes.Count + 64;

        // Counts the calling thread alone, so work done on other threads is not in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            player.Transform.Position += new Vector3(0, 0, 0.1f);
            // Pays at frames 0, 10 and so on up to 110, which makes 12 coins in the measured run.
            if (i % 10 == 0) currency.Add(1);
            scene.Host.Frame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both streaks must still have particles at the end, otherwise the count would be for a
        // display with little to draw.
        Assert.True(slow.ParticleCount > 5 && fast.ParticleCount > 20);
        Assert.Empty(scene.Host.Runtime.TakeErrors());
        return allocated;
    }

    /// <summary>
    /// Takes the first Text at or below the widget, so it suits widgets with a single label.
    /// </summary>
    private static Text Label(Component widget) => widget.GetComponentInChildren<Text>()!;

    private static UiRect Rect(Component widget) => widget.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Carries no anchor: unlike a hook zone it does not implement IHookAnchorSource, so the enter
    /// message has a trigger with no anchor to offer.
    /// </summary>
    private sealed class HookZoneStub : Component;
}

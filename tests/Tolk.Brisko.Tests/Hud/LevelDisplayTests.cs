/*
 * Checks the race HUD's level displays: the progress bar, the place label, the level number and
 * the coin counter. A test adds a component to a fresh UiWorld, wires its Label or Fill, and steps
 * the host frame by frame. It then changes a source value (progress, place, level index or
 * balance) and reads back the label text, the fill's AnchorMax or the animator trigger. Wiring
 * comes before the first frame, because the components take up their references and starting
 * values when that frame runs.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class LevelDisplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row starts
    /// with its own world and Dispose tears it down.
    /// </summary>
    private readonly UiWorld _hud = new(screen: new Vector2(1920, 1080), raceState: true);

    public void Dispose() => _hud.Dispose();

    private static Text NewLabel(string name, string authored = "authored")
    {
        var text = new GameObject(name).AddComponent<Text>();
        text.Value = authored;
        return text;
    }

    /// <summary>
    /// Returns before any frame has run, so a test can still set the frame length or the progress
    /// that the bar will see when it starts.
    /// </summary>
    private (LevelProgressBar bar, RectTransform fill) ProgressBar(float smoothTime)
    {
        var canvas = _hud.Canvas();
        var fill = new GameObject("Fill", canvas.Transform).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.7f, 1f); // as authored: reset when the bar starts
        var bar = canvas.GameObject.AddComponent<LevelProgressBar>();
        bar.Fill = fill;
        bar.SmoothTime = smoothTime;
        return (bar, fill);
    }

    [Theory]
    [InlineData(0.25f, 1f / 60f)]
    [InlineData(0.25f, 1f / 144f)]
    [InlineData(1f, 1f / 30f)]
    [InlineData(0.01f, 1f / 60f)]
    public void ProgressJumpingToOneEasesThereWithoutEverPassingIt(float smoothTime, float frameSeconds)
    {
        var (_, fill) = ProgressBar(smoothTime);
        // Set before the first frame, so that the bar never sees a step of another length.
        _hud.Host.FrameSeconds = frameSeconds;
        _hud.Host.Frame();
        Assert.Equal(new Vector2(0f, 1f), fill.AnchorMax);

        _hud.LevelProgress.Value.Value = 1f;
        var shown = new List<float>();
        // Runs for about six smoothing times plus two frames. With 0.25 s at 60 frames per second
        // that is 90 + 2 = 92 frames.
        var frames = (int)MathF.Ceiling(6f * smoothTime / frameSeconds) + 2;
        for (var i = 0; i < frames; i++)
        {
            _hud.Host.Frame();
            shown.Add(fill.AnchorMax.X);
            Assert.Equal(1f, fill.AnchorMax.Y);
        }

        Assert.All(shown, x => Assert.InRange(x, 0f, 1f));
        for (var i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
        // Critically damped: a little over half way after one smoothing time, settled after a few.
        var atSmoothTime = shown[Math.Max(0, (int)MathF.Round(smoothTime / frameSeconds) - 1)];
        // shown[0] is the value after one frame, so n frames end at index n - 1: 0.25 s at 60
        // frames per second is 15 frames, read at index 14. The 0.01 s row lasts 0.6 of a frame,
        // too coarse for a half-way reading, so it skips this check.
        if (smoothTime / frameSeconds >= 4f) Assert.InRange(atSmoothTime, 0.4f, 0.8f);
        Assert.True(shown[^1] > 0.99f);
    }

    [Fact]
    public void ProgressGoingBackEasesDownWithoutPassingTheValueAndStandsStillWhilePaused()
    {
        var (_, fill) = ProgressBar(0.2f);
        _hud.LevelProgress.Value.Value = 1f;
        // Ten smoothing times, enough for the bar to settle at 1 before it is sent back.
        _hud.Host.Seconds(2f);
        Assert.Equal(1f, fill.AnchorMax.X, 3);

        _hud.LevelProgress.Value.Value = 0.5f;
        _hud.Host.Frames(3);
        var midway = fill.AnchorMax.X;
        // The upper bound shows that the bar has already begun to fall, so the pause below has a
        // real movement to stop.
        Assert.InRange(midway, 0.5f, 0.99f);

        Time.TimeScale = 0f;
        _hud.Host.Frames(30);
        // Compared without a tolerance: at time scale 0 the bar must not creep at all.
        Assert.Equal(midway, fill.AnchorMax.X);

        Time.TimeScale = 1f;
        for (var i = 0; i < 120; i++)
        {
            _hud.Host.Frame();
            // Checked on each frame, since an undershoot that later recovered would not show in
            // the final value.
            Assert.True(fill.AnchorMax.X >= 0.5f);
        }
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.001f)]
    [InlineData(0.3f, 0.02f)]
    [InlineData(1f, 0.005f)]
    public void ABarRisingFastTowardAValueOnlyJustAheadStopsOnItAndStaysThere(float smoothTime, float ahead)
    {
        var (_, fill) = ProgressBar(smoothTime);
        _hud.LevelProgress.Value.Value = 1f;
        _hud.Host.Frames(6); // rising, with speed
        // The target is taken from where the bar is now, so that the speed it has gathered would
        // carry it past within one frame.
        var target = fill.AnchorMax.X + ahead;
        // Makes sure the bar is still well short of 1, and so still moving fast, when the target
        // changes.
        Assert.True(target < 0.9f);

        _hud.LevelProgress.Value.Value = target;
        _hud.Host.Frame();
        // Exact equality after a single frame: the bar must land on the target, not merely come
        // near it.
        Assert.Equal(target, fill.AnchorMax.X);
        // The speed went with the snap: nothing carries it on.
        _hud.Host.Frames(10);
        Assert.Equal(target, fill.AnchorMax.X);
    }

    [Fact]
    public void PlaceLabelShowsThePlayersPlaceAsAnOrdinalFromTheStartAndOnEveryChange()
    {
        var bot = _hud.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
        var player = _hud.Runner("Player", Coalition.Player, Vector3.Zero, null);
        _hud.Host.Frame();
        _hud.Places.Of(player.Locomotion!).Value = 3;
        // Both places are set before the label exists, so the label has to read the current value
        // when it starts. The bot's different place shows that the label follows the player.
        _hud.Places.Of(bot.Locomotion!).Value = 1;

        var label = NewLabel("Place");
        label.GameObject.AddComponent<LevelPlaceLabel>().Label = label;
        _hud.Host.Frame();
        Assert.Equal("3rd", label.Value);

        var shown = new List<string?>();
        // 11, 12 and 13 take "th" although they end in 1, 2 and 3, while 21 and 22 go back to "st"
        // and "nd".
        foreach (var place in new[] { 1, 2, 11, 12, 13, 21, 22 })
        {
            _hud.Places.Of(player.Locomotion!).Value = place;
            // Read with no frame in between: the label changes as soon as the place does.
            shown.Add(label.Value);
        }
        Assert.Equal(["1st", "2nd", "11th", "12th", "13th", "21st", "22nd"], shown);
    }

    [Fact]
    public void PlaceLabelWithoutAPlayerKeepsItsAuthoredText()
    {
        _hud.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
        var label = NewLabel("Place", "-");
        label.GameObject.AddComponent<LevelPlaceLabel>().Label = label;
        _hud.Host.Frames(2);
        Assert.Equal("-", label.Value);
        // The unchanged text alone could also come from a component that threw, so the error list
        // must be empty too.
        Assert.Empty(_hud.Host.Runtime.TakeErrors());
    }

    [Theory]
    [InlineData(0, "LEVEL ", "LEVEL 1")]
    [InlineData(41, "LEVEL ", "LEVEL 42")]
    [InlineData(1000, "Lv.", "Lv.1001")]
    [InlineData(6, null, "7")]
    public void LevelNumberIsTheRunningIndexPlusOneAfterThePrefix(int levelIndex, string? prefix, string expected)
    {
        // The index counts from zero: 41 is shown as 42, and with a null prefix 6 is shown as a
        // bare 7.
        _hud.SetLevelIndex(levelIndex);
        var label = NewLabel("Level");
        var component = label.GameObject.AddComponent<LevelNumberLabel>();
        component.Label = label;
        component.Prefix = prefix;
        _hud.Host.Frame();
        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void CoinsShowEveryBalanceAndBounceOnlyOnChanges()
    {
        // The balance is there before the label, so it must be shown at the start without counting
        // as a change.
        _hud.Currency.Coins.Value = 10;
        var label = NewLabel("Coins");
        var animator = label.GameObject.AddComponent<Animator>();
        animator.Controller = HudAnimations.CoinBounce;
        var coins = label.GameObject.AddComponent<CoinsLabel>();
        coins.Label = label;
        coins.Animator = animator;
        _hud.Host.Frame();
        var bounce = Animator.StringToHash(CoinsLabel.CoinBounceTrigger);
        Assert.Equal("10", label.Value);
        Assert.False(animator.IsTriggerSet(bounce));

        var shown = new List<string?> { label.Value };
        var bounces = 0;
        // The second 15 is no change, so four assignments give three bounces.
        foreach (var balance in new[] { 15, 15, 20, 1234567 })
        {
            _hud.Currency.Coins.Value = balance;
            // The trigger must be read before the frame runs, because the animator uses it up
            // during that frame.
            if (animator.IsTriggerSet(bounce)) bounces++;
            if (shown[^1] != label.Value) shown.Add(label.Value);
            _hud.Host.Frame();
            Assert.False(animator.IsTriggerSet(bounce)); // taken by the bounce
        }

        Assert.Equal(["10", "15", "20", "1234567"], shown);
        Assert.Equal(3, bounces);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Bounce"));
    }
}

/*
 * Drives the boss-fight panel with a fake boss whose vitality the tests set by hand, so no real
 * boss or weapon takes part. The constructor registers the fake boss and the scene builder before
 * anything loads; Open then creates the racers, loads the scene and waits until the panel is
 * shown. From there the tests feed in vitality values and screen clicks, and read back the fill
 * rectangle, the animator state and the recorded request messages.
 */
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Boss;

public sealed class BossFightPanelTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly FakeBoss _boss = new();
    private readonly List<BossFightItemUseRequestedMessage> _requests;

    public BossFightPanelTests()
    {
        ServiceLocator.Register<IBossState>(_boss, _world.Gameplay);
        _world.Host.Runtime.Scenes.RegisterBuilder(BriskoScenes.BossFight, BossFightScene.Build);
        _requests = _world.Record<BossFightItemUseRequestedMessage>();
    }

    public void Dispose() => _world.Dispose();

    private sealed class FakeBoss : IBossState
    {
        public ReactiveProperty<float> Value { get; } = new(1f);

        public ReadOnlyReactiveProperty<float> Vitality => Value;
    }

    private (BossFightPanel Panel, CharacterLocomotion Player) Open()
    {
        _world.Racer("Bot", Coalition.Bot);
        var player = _world.Racer("Player", Coalition.Player);
        _world.Host.Frame();
        var scene = _world.Load(BriskoScenes.BossFight);
        // Half a second covers the showing animation: the defeat test expects ShownState straight
        // after Open.
        _world.Host.Seconds(0.5f);
        return (UiWorld.Find<BossFightPanel>(scene), player);
    }

    /// <summary>
    /// State info can only be asked whether it matches a name, so the known names are tried in
    /// turn. "?" means none matched, which makes a failed comparison readable.
    /// </summary>
    private static string State(BossFightPanel panel)
    {
        var info = panel.Animator!.GetCurrentStateInfo(0);
        foreach (var name in new[] { BossFightScene.ShowingState, BossFightScene.ShownState, BossFightScene.HidingState, BossFightScene.HiddenState })
            if (info.IsName(name)) return name;
        return "?";
    }

    /// <summary>
    /// The expected left edge is 1 minus the vitality, so 0.25 left puts it at 0.75 and the bar
    /// shrinks towards its fixed right edge.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.6f, 0.4f)]
    [InlineData(0f, 1f)]
    public void TheBarsLeftEdgeFollowsTheVitality(float vitality, float minX)
    {
        var (panel, _) = Open();
        var authoredMax = panel.VitalityFillRect!.AnchorMax;
        // No frame runs between this assignment and the asserts, so the bar has to move while the
        // new value is being published.
        _boss.Value.Value = vitality;

        Assert.Equal(minX, panel.VitalityFillRect.AnchorMin.X, 5);
        Assert.Equal(0f, panel.VitalityFillRect.AnchorMin.Y);
        Assert.Equal(authoredMax, panel.VitalityFillRect.AnchorMax);
    }

    [Fact]
    public void FiveTapsAnywhereOnTheScreenPublishFiveRequestsForThePlayer()
    {
        var (panel, player) = Open();
        var tapArea = GameObject.Find(BossFightScene.TapAreaName)!;
        var screen = tapArea.GetComponent<RectTransform>()!.GetScreenRect();

        for (var i = 0; i < 5; i++)
        {
            // The taps land at 10, 30, 50, 70 and 90 percent of the width, at half height.
            var x = screen.X + screen.Width * (0.1f + 0.2f * i);
            _world.Host.Input.Click(new System.Numerics.Vector2(x, screen.Y + screen.Height * 0.5f));
            _world.Host.Frame();
        }

        Assert.Equal(5, _requests.Count);
        Assert.All(_requests, r => Assert.Same(player, r.Locomotion));
        Assert.Equal(5, panel.RequestsPublished);
    }

    [Fact]
    public void TheBossesDefeatHidesThePanelOnceAndTakesTheTapAreaAway()
    {
        var (panel, _) = Open();
        Assert.Equal(BossFightScene.ShownState, State(panel));

        // A low but positive vitality must not hide the panel; only reaching 0 does.
        _boss.Value.Value = 0.1f;
        _world.Host.Frame();
        Assert.False(panel.IsHiding);

        _boss.Value.Value = 0f;
        // IsHiding flips as soon as the value is published, whereas the animator needs frames to
        // enter its hiding state.
        Assert.True(panel.IsHiding);
        _world.Host.Frames(2);
        Assert.Equal(BossFightScene.HidingState, State(panel));
        _world.Host.Seconds(1f);
        Assert.Equal(BossFightScene.HiddenState, State(panel));
        Assert.Null(GameObject.Find(BossFightScene.TapAreaName));

        // Later values change nothing: no second hide waits in the animator.
        _boss.Value.Value = -0.5f;
        Assert.False(panel.Animator!.IsTriggerSet(Animator.StringToHash(BossFightPanel.HideTrigger)));
        _world.Host.Seconds(0.5f);
        Assert.Equal(BossFightScene.HiddenState, State(panel));
    }

    [Fact]
    public void AHidingPanelNoLongerCatchesTaps()
    {
        var (_, _) = Open();
        // The centre is measured while the panel is still shown, because the tap area cannot be
        // found by name once the panel is hidden. Two frames then leave the panel in the middle of
        // hiding.
        var tapArea = GameObject.Find(BossFightScene.TapAreaName)!;
        var centre = tapArea.GetComponent<RectTransform>()!.GetScreenRect().Center;
        _boss.Value.Value = 0f;
        _world.Host.Frames(2);

        _world.Host.Input.Click(centre);
        _world.Host.Frame();

        Assert.Empty(_requests);
    }

    [Fact]
    public void ThePanelSitsBetweenTheGameplayInterfaceAndTheResult()
    {
        var (panel, _) = Open();
        var canvas = panel.GetComponentInParent<Canvas>()!;
        // InRange includes its ends, so the offsets of 1 keep the canvas strictly between the two
        // layers.
        Assert.InRange(canvas.SortOrder, UiScenes.GameplaySortOrder + 1, UiScenes.ResultSortOrder - 1);
        Assert.Equal(BriskoScenes.BossFight, panel.Scene.Name);
    }

    /// <summary>
    /// Open would create a player, so the setup is repeated here with a bot alone. The missing
    /// player surfaces as an InvalidOperationException among the runtime's errors, yet the bar
    /// keeps following the boss and a tap still publishes a request, with a null runner.
    /// </summary>
    [Fact]
    public void WithoutAPlayersCharacterTheBarStillWorksAndTapsNameNobody()
    {
        _world.Racer("Bot", Coalition.Bot);
        _world.Host.Frame();
        var scene = _world.Load(BriskoScenes.BossFight);
        _world.Host.Seconds(0.5f);
        var panel = UiWorld.Find<BossFightPanel>(scene);
        Assert.Contains(_world.Host.Runtime.TakeErrors(), e => e is InvalidOperationException);

        _boss.Value.Value = 0.5f;
        Assert.Equal(0.5f, panel.VitalityFillRect!.AnchorMin.X, 5);
        _world.Tap(GameObject.Find(BossFightScene.TapAreaName)!.GetComponent<RectTransform>()!);
        var request = Assert.Single(_requests);
        Assert.Null(request.Locomotion);
    }
}

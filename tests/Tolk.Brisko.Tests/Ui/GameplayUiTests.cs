/*
 * Checks how the gameplay UI comes up, starts the level and goes away. Build registers the level's
 * kind, sets the asset delay and builds the UI in the gameplay scene. LevelInstantiatedMessage
 * then shows the start panel and makes the switcher load the controls template for that kind. A
 * tap on the panel publishes LevelStartedMessage and activates the controls, which leave again
 * when the fake progress reaches 1. StartLevel runs the middle of that path for tests that begin
 * with a running level.
 */
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Assets;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

public sealed class GameplayUiTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly FakeProgress _progress = new();
    /// <summary>
    /// Filled by OnBuilt, which the UI build calls with the controls and their kind, so a test can
    /// tell what was built and how often.
    /// </summary>
    private readonly List<(string controls, GameplayUiKind kind)> _built = new();
    /// <summary>
    /// Recording begins in the constructor, before the UI exists, so the count covers the whole
    /// test.
    /// </summary>
    private readonly List<LevelStartedMessage> _started;
    private GameplayUiSwitcher _switcher = null!;
    private LevelStartPanel _startPanel = null!;

    public GameplayUiTests()
    {
        ServiceLocator.Register<ILevelProgress>(_progress, _world.Gameplay);
        _started = _world.Record<LevelStartedMessage>();
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    private void OnBuilt(GameObject controls, GameplayUiKind kind) => _built.Add((controls.Name, kind));

    /// <summary>
    /// A null kind leaves the level without a registered one. A higher latency holds the template
    /// back for more frames, which lets a test tap before the controls exist.
    /// </summary>
    private void Build(GameplayUiKind? kind = GameplayUiKind.Normal, int latencyFrames = 1)
    {
        if (kind is { } k) LevelUiKind.Register(_world.Gameplay, k);
        _world.Host.Runtime.Assets.LatencyFrames = latencyFrames;
        UiScenes.BuildGameplayUi(_world.Gameplay, OnBuilt);
        _switcher = UiWorld.Find<GameplayUiSwitcher>(_world.Gameplay);
        _startPanel = UiWorld.Find<LevelStartPanel>(_world.Gameplay);
        _world.Host.Frame();
    }

    /// <summary>
    /// Null until the template has loaded and been instantiated, which takes some frames after the
    /// level message.
    /// </summary>
    private GameObject? Interface => _switcher.GameplayInterface;

    /// <summary>
    /// Inactive objects are included because the controls exist, switched off, before the level
    /// starts.
    /// </summary>
    private Animator ControlsAnimator => Interface!.GetComponentInChildren<GameplayControlsPanel>(includeInactive: true)!.Animator!;

    private void StartLevel()
    {
        _world.Broker.Publish(new LevelInstantiatedMessage());
        // Waits for the controls before tapping, so these tests take the usual order; the opposite
        // order has a test of its own.
        Assert.True(_world.Host.RunUntil(() => Interface is not null, 1f));
        _world.Tap(_startPanel);
    }

    [Fact]
    public void StartPanelWaitsForTheLevelAndTheInterfaceForTheStart()
    {
        Build();
        Assert.False(_startPanel.GameObject.ActiveSelf);

        _world.Broker.Publish(new LevelInstantiatedMessage());
        Assert.True(_startPanel.GameObject.ActiveInHierarchy);
        Assert.True(_world.Host.RunUntil(() => Interface is not null, 1f));
        Assert.False(Interface!.ActiveSelf);
        Assert.Same(_switcher.UiRoot!.Transform, Interface.Transform.Parent);
        // Ten idle frames show that only the start, and not time, switches the controls on.
        _world.Host.Frames(10);
        Assert.False(Interface.ActiveSelf);

        _world.Tap(_startPanel);
        Assert.Single(_started);
        Assert.True(Interface.ActiveInHierarchy);
    }

    [Fact]
    public void LevelStartedBeforeTheInterfaceIsInstantiatedShowsItAsSoonAsItExists()
    {
        // Six frames of latency against the single frame run before the tap make sure that the
        // start comes first.
        Build(latencyFrames: 6);
        _world.Broker.Publish(new LevelInstantiatedMessage());
        _world.Host.Frame();
        _world.Tap(_startPanel);
        Assert.Single(_started);
        Assert.Null(Interface);

        Assert.True(_world.Host.RunUntil(() => Interface is not null, 1f));
        // The start has already passed, so the switcher has to remember it and activate the
        // controls on arrival.
        Assert.True(Interface!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(GameplayUiKind.Normal)]
    [InlineData(GameplayUiKind.Tutorial_Hook)]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit)]
    public void OnlyTheTemplateOfTheLevelsKindIsLoaded(GameplayUiKind kind)
    {
        Build(kind);
        StartLevel();

        var assets = _world.Host.Runtime.Assets;
        // Goes through each kind in use, so a template loaded needlessly for another kind shows up
        // as a count of 1.
        foreach (var other in new[] { GameplayUiKind.Normal, GameplayUiKind.Tutorial_Hook, GameplayUiKind.Tutorial_PistolAxeWingSuit })
            Assert.Equal(other == kind ? 1 : 0, assets.ReferenceCount(new AssetReference(UiScenes.InterfaceGuid(other))));
        Assert.Equal(new[] { ("Controls", kind) }, _built);
        Assert.Equal(kind != GameplayUiKind.Normal, UiWorld.Child(Interface!, "Tutorial") is not null);
    }

    [Fact]
    public void TheLoadedTemplateIsReleasedWithTheGameplayScene()
    {
        Build(GameplayUiKind.Tutorial_Hook);
        StartLevel();
        var reference = new AssetReference(UiScenes.TutorialHookInterfaceGuid);
        // Without this count of 1, the 0 after unloading would also pass if nothing had ever been
        // loaded.
        Assert.Equal(1, _world.Host.Runtime.Assets.ReferenceCount(reference));

        _world.Host.Runtime.Scenes.UnloadSceneAsync(_world.Gameplay);
        _world.Host.Frame();
        Assert.Equal(0, _world.Host.Runtime.Assets.ReferenceCount(reference));
    }

    /// <summary>
    /// The three ways a lookup can fail: two definitions of the level's kind, none of it, and a
    /// level with no kind registered.
    /// </summary>
    public static TheoryData<GameplayUiKind?, GameplayUiKind[]> BadConfigurations => new()
    {
        { GameplayUiKind.Normal, [GameplayUiKind.Normal, GameplayUiKind.Normal] },
        { GameplayUiKind.Tutorial_Hook, [GameplayUiKind.Normal] },
        { null, [GameplayUiKind.Normal] },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void WithoutExactlyOneDefinitionOrAKindNoInterfaceIsShown(GameplayUiKind? registered, GameplayUiKind[] defined)
    {
        Build(registered);
        var defs = new GameplayUiSwitcher.UiDef[defined.Length];
        for (var i = 0; i < defs.Length; i++) defs[i] = new(defined[i], new AssetReference(UiScenes.InterfaceGuid(defined[i])));
        // Replaced after the build but before the level message, because the switcher chooses its
        // definition when that message arrives.
        _switcher.UiDefs = defs;

        // The exception comes out of Publish itself, and even so the start panel has been shown
        // and no asset gets loaded.
        Assert.Throws<InvalidOperationException>(() => _world.Broker.Publish(new LevelInstantiatedMessage()));
        Assert.True(_startPanel.GameObject.ActiveInHierarchy);
        _world.Host.Frames(5);
        Assert.Null(Interface);
        Assert.Equal(0, _world.Host.Runtime.Assets.LoadedCount);
    }

    [Fact]
    public void OneTapStartsTheLevelAndThePanelLetsLaterTapsThroughThenGoesAway()
    {
        Build();
        _world.Broker.Publish(new LevelInstantiatedMessage());
        _world.Host.Frame();
        var animator = _startPanel.Animator!;
        Assert.True(animator.GetCurrentStateInfo(0).IsName(PanelAnimations.Waiting));

        _world.Tap(_startPanel);
        // The second tap comes in the same frame, while the panel is still active, and must not
        // start the level again.
        _world.Tap(_startPanel);
        Assert.Single(_started);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(PanelAnimations.Hiding));
        _world.Host.Seconds(0.5f);
        Assert.False(_startPanel.GameObject.ActiveSelf);
        // By now the panel is inactive, and a tap on it has no effect.
        _world.Tap(_startPanel);
        Assert.Single(_started);
    }

    /// <summary>
    /// The end is reached at exactly 1, and overshooting it counts too; 0.999 keeps the controls on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    [InlineData(1.25f, true)]
    public void ControlsLeaveOnceTheProgressReachesTheEnd(float progress, bool hides)
    {
        Build();
        StartLevel();
        // Gives the controls' opening animation time to settle, so that a later Hidden state can
        // only come from the progress.
        _world.Host.Seconds(0.5f);
        Assert.True(ControlsAnimator.GetCurrentStateInfo(0).IsName(PanelAnimations.Shown));

        _progress.Value.Value = progress;
        _world.Host.Seconds(0.5f);
        Assert.True(ControlsAnimator.GetCurrentStateInfo(0).IsName(hides ? PanelAnimations.Hidden : PanelAnimations.Shown));
    }

    [Fact]
    public void ControlsHideAtMostOnce()
    {
        Build();
        StartLevel();
        _progress.Value.Value = 1f;
        _world.Host.Seconds(0.5f);
        var animator = ControlsAnimator;
        Assert.True(animator.GetCurrentStateInfo(0).IsName(PanelAnimations.Hidden));

        // Drops below the end and reaches it a second time. If the controls reacted again, the
        // hide trigger would be left set on an animator that is already hidden.
        _progress.Value.Value = 0.5f;
        _progress.Value.Value = 1f;
        _world.Host.Frame();
        Assert.False(animator.IsTriggerSet(Animator.StringToHash(PanelAnimations.HideTrigger)));
    }

    /// <summary>
    /// A missing name and Default both mean Normal. Names are case-sensitive, numbers are refused,
    /// and None is refused although the enum has it.
    /// </summary>
    [Theory]
    [InlineData("Default", true, GameplayUiKind.Normal)]
    [InlineData(null, true, GameplayUiKind.Normal)]
    [InlineData("Normal", true, GameplayUiKind.Normal)]
    [InlineData("Tutorial_Hook", true, GameplayUiKind.Tutorial_Hook)]
    [InlineData("Tutorial_PistolAxeWingSuit", true, GameplayUiKind.Tutorial_PistolAxeWingSuit)]
    [InlineData("None", false, GameplayUiKind.None)]
    [InlineData("tutorial_hook", false, GameplayUiKind.None)]
    [InlineData("7", false, GameplayUiKind.None)]
    public void LevelDataNamesTheKind(string? name, bool known, GameplayUiKind kind)
    {
        Assert.Equal(known, LevelUiKind.TryParse(name, out var parsed));
        // The parsed kind is compared only for accepted names, so the None in the refused rows
        // just fills the column.
        if (known) Assert.Equal(kind, parsed);
    }
}

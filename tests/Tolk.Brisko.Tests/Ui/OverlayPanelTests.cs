/*
 * Checks the life of a covering panel: it fades in, reports that it is shown, catches taps, and
 * fades out on request. The constructor starts recording the shown message before a scene is
 * loaded, so the report cannot be missed. LoadShown then loads a scene and runs frames until that
 * report arrives, which is where the hide tests begin. The flow test hands such a panel to
 * GameplayFlow and follows the scene swap behind it.
 */
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

public sealed class OverlayPanelTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly List<OverlayShowedMessage> _showed;

    public OverlayPanelTests() => _showed = _world.Record<OverlayShowedMessage>();

    public void Dispose() => _world.Dispose();

    private OverlayPanel LoadShown(string sceneName = BriskoScenes.Overlay)
    {
        var panel = UiWorld.Find<OverlayPanel>(_world.Load(sceneName));
        Assert.True(_world.Host.RunUntil(() => _showed.Count > 0, 2f));
        return panel;
    }

    [Theory]
    [InlineData(BriskoScenes.Overlay)]
    [InlineData(BriskoScenes.FeatureUnlock)]
    public void ShowFadesInAndReportsOnceFullyShownWithItsScene(string sceneName)
    {
        var panel = UiWorld.Find<OverlayPanel>(_world.Load(sceneName));
        var group = panel.GetComponent<CanvasGroup>()!;
        // A point inside the fade: the alpha range below excludes both ends, so neither a panel
        // that appears at once nor one that has not started passes.
        _world.Host.Seconds(0.15f);
        Assert.Empty(_showed);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);

        Assert.True(_world.Host.RunUntil(() => _showed.Count > 0, 1f));
        Assert.Equal(1f, group.Alpha);
        Assert.Same(panel, _showed[0].Panel);
        Assert.Equal(sceneName, _showed[0].SceneName);
        _world.Host.Seconds(1f);
        Assert.Single(_showed);
    }

    [Fact]
    public void TwoHideRequestsBothReceiveTheOneHideEnd()
    {
        var panel = LoadShown();
        var first = new List<Unit>();
        var second = new List<Unit>();
        panel.HideAsObservable().Subscribe(first.Add);
        // The frame between the requests makes the second arrive while the hide is already
        // running; it has to join that hide, not start another.
        _world.Host.Frame();
        panel.HideAsObservable().Subscribe(second.Add);

        _world.Host.Seconds(0.2f);
        Assert.Empty(first);
        Assert.True(_world.Host.RunUntil(() => first.Count > 0, 1f));
        Assert.Single(second);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        _world.Host.Seconds(2f);
        Assert.Single(first);
        Assert.Single(second);
    }

    [Fact]
    public void AHideEndBeforeAnyRequestIsIgnored()
    {
        var panel = LoadShown();
        // Calls the animation event by hand with no hide requested. The request below must neither
        // receive this earlier end nor lose its own.
        panel.Animator_Internal_OnHide();
        var hidden = new List<Unit>();
        panel.HideAsObservable().Subscribe(hidden.Add);
        Assert.Empty(hidden);
        Assert.True(_world.Host.RunUntil(() => hidden.Count > 0, 1f));
    }

    [Fact]
    public void CoverCatchesTapsWhileShownAndLetsThemThroughOnceHiding()
    {
        var panel = LoadShown();
        var events = _world.Host.Runtime.GetSystem<EventSystem>()!;
        var centre = new System.Numerics.Vector2(960, 540);
        Assert.Same(panel.GameObject, events.Raycast(_world.Host.Runtime, centre)?.GameObject);
        // No subscriber is needed: the call itself starts the hide.
        panel.HideAsObservable();
        _world.Host.Frames(2);
        Assert.Null(events.Raycast(_world.Host.Runtime, centre));
    }

    [Fact]
    public void TheFlowSwapsTheGameplaySceneBehindTheCoverAndUnloadsItAfterTheHide()
    {
        var scenes = _world.Host.Runtime.Scenes;
        var instantiated = 0;
        scenes.RegisterBuilder(BriskoScenes.Gameplay, scene =>
        {
            // The new scene gets its own broker, so the count sees only messages of the reloaded
            // level, not those on the world's first broker.
            var broker = new MessageBroker();
            ServiceLocator.Register<IMessageBroker>(broker, scene);
            broker.Receive<LevelInstantiatedMessage>().Subscribe(_ => instantiated++);
            new GameObject("Level").AddComponent<PublishesInstantiated>();
        });
        var panel = LoadShown();

        GameplayFlow.ExitToMainScene(BriskoScenes.Gameplay, panel, BriskoScenes.Overlay);
        Assert.True(_world.Host.RunUntil(() => scenes.GetSceneByName(BriskoScenes.Overlay) is null, 5f));
        Assert.Equal(1, instantiated);
        // The old and new gameplay scenes share a name, so only the reference tells that the scene
        // was replaced.
        Assert.NotSame(_world.Gameplay, scenes.ActiveScene);
        Assert.Equal(BriskoScenes.Gameplay, scenes.ActiveScene!.Name);
        Assert.Empty(_world.Host.Runtime.TakeErrors());
    }

    private sealed class PublishesInstantiated : Component
    {
        protected override void Start() => ServiceLocator.Get<IMessageBroker>().Publish(new LevelInstantiatedMessage());
    }
}

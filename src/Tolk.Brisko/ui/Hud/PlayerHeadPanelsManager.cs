using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>Puts a name tag over every runner as it becomes ready and removes them all when the level starts.</summary>
public sealed class PlayerHeadPanelsManager : Component
{
    private Canvas? _canvas;
    private Prefab? _headPanelTemplate;

    public Canvas? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    /// <summary>One name tag; its root carries a <see cref="PlayerHeadPanel"/>.</summary>
    public Prefab? HeadPanelTemplate
    {
        get => _headPanelTemplate;
        set => _headPanelTemplate = value;
    }

    protected override void Start()
    {
        var broker = ServiceLocator.Get<IMessageBroker>();
        broker.Receive<LevelPlayerReadyMessage>().Subscribe(this, static (message, self) => self.OnPlayerReady(message)).AddTo(this);
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self.RemoveTags()).AddTo(this);
    }

    private void OnPlayerReady(LevelPlayerReadyMessage message)
    {
        if (_headPanelTemplate is null || _canvas is null) return;
        var tag = _headPanelTemplate.Instantiate(Transform);
        // A template without a tag component stays as built, unbound.
        tag.GetComponent<PlayerHeadPanel>()?.Initialize(message.CoalitionTag, _canvas);
    }

    private void RemoveTags()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) GameObject.Destroy(t.GetChild(i).GameObject);
    }
}

using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Shows the level-start panel once the level exists, instantiates the gameplay interface of the
/// level's kind under <see cref="UiRoot"/> and keeps it hidden until the level starts.
/// </summary>
public sealed class GameplayUiSwitcher : Component
{
    private GameObject? _levelStartPanelGo;
    private RectTransform? _uiRoot;
    private UiDef[] _uiDefs = [];
    private IMessageBroker? _messageBroker;
    private ReactiveProperty<bool>? _levelStarted;
    private readonly List<AssetReference> _loaded = new();

    /// <summary>The level-start panel (holds a <see cref="LevelStartPanel"/>).</summary>
    public GameObject? LevelStartPanelGo { get => _levelStartPanelGo; set => _levelStartPanelGo = value; }

    /// <summary>Parent of the instantiated gameplay interface.</summary>
    public RectTransform? UiRoot { get => _uiRoot; set => _uiRoot = value; }

    /// <summary>One definition for every interface kind a level may use.</summary>
    public IReadOnlyList<UiDef> UiDefs { get => _uiDefs; set => _uiDefs = [.. value ?? throw new ArgumentNullException(nameof(value))]; }

    /// <summary>The interface instantiated for this level, once its load has completed.</summary>
    public GameObject? GameplayInterface { get; private set; }

    protected override void Awake() => _levelStartPanelGo!.SetActive(false);

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _levelStarted = new ReactiveProperty<bool>(false).AddTo(this);
        _messageBroker.Receive<LevelInstantiatedMessage>()
            .Subscribe(this, static (_, self) => self.OnLevelInstantiated())
            .AddTo(this);
        _messageBroker.Receive<LevelStartedMessage>()
            .Subscribe(this, static (_, self) => self._levelStarted!.Value = true)
            .AddTo(this);
        Disposable.Create(this, static self =>
        {
            var assets = self.GameObject.Runtime.Assets;
            foreach (var reference in self._loaded) assets.Release(reference);
            self._loaded.Clear();
        }).AddTo(this);
    }

    private void OnLevelInstantiated()
    {
        _levelStartPanelGo!.SetActive(true);
        var kind = LevelUiKind.Get();
        var def = Select(_uiDefs, kind);
        var root = _uiRoot ?? throw new InvalidOperationException("The gameplay interface has no root to go under.");
        GameObject.Runtime.Assets.LoadAsync<Prefab>(def.TemplateRef)
            .Subscribe((self: this, def, root), static (template, s) => s.self.OnTemplateLoaded(s.def, template, s.root))
            .AddTo(this);
    }

    private void OnTemplateLoaded(UiDef def, Prefab template, RectTransform root)
    {
        _loaded.Add(def.TemplateRef);
        var instance = template.Instantiate(root.Transform);
        instance.SetActive(false);
        GameplayInterface = instance;
        _levelStarted!.Where(static started => started).Take(1)
            .Subscribe(instance, static (_, go) => { if (!go.IsDestroyed) go.SetActive(true); })
            .AddTo(this);
    }

    /// <summary>The one definition of <paramref name="kind"/>; none or several is a configuration error.</summary>
    public static UiDef Select(IReadOnlyList<UiDef> defs, GameplayUiKind kind)
    {
        ArgumentNullException.ThrowIfNull(defs);
        UiDef? found = null;
        var count = 0;
        for (var i = 0; i < defs.Count; i++)
        {
            if (defs[i].Kind != kind) continue;
            found ??= defs[i];
            count++;
        }
        if (count != 1)
            throw new InvalidOperationException($"Exactly one gameplay interface must be defined for kind {kind}; found {count}.");
        return found!;
    }

    /// <summary>Which template serves which interface kind.</summary>
    public sealed class UiDef(GameplayUiKind kind, AssetReference templateRef)
    {
        private readonly GameplayUiKind _kind = kind;
        private readonly AssetReference _templateRef = templateRef ?? throw new ArgumentNullException(nameof(templateRef));

        public GameplayUiKind Kind => _kind;
        public AssetReference TemplateRef => _templateRef;
    }
}

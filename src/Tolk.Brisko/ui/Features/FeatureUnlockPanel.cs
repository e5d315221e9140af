using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>Presents the feature unlocked by this level; its button moves on to the next level.</summary>
public sealed class FeatureUnlockPanel : Component
{
    private FeatureImage? _featureImage;
    private Button? _continueButton;
    private IMessageBroker? _messageBroker;
    private bool _leaving;
    private Scene? _brokerScene;

    public FeatureImage? FeatureImage { get => _featureImage; set => _featureImage = value; }
    public Button? ContinueButton { get => _continueButton; set => _continueButton = value; }

    /// <summary>Shows the picture's name; optional.</summary>
    public Text? FeatureNameLabel { get; set; }

    /// <summary>Faded out after the first continue, leaving the plain cover while the next level loads; optional.</summary>
    public CanvasGroup? ContentGroup { get; set; }

    protected override void Start()
    {
        // Not advanced yet: the flow moves the index on only after this panel's continue.
        var levelIndex = ServiceLocator.Get<GameProgressService>().LevelIndex;
        var sprite = FeaturesUnlockData.Get().GetPerLevel(levelIndex).FeatureUnlockPanelSprite;
        _featureImage!.Sprite = sprite;
        if (FeatureNameLabel is not null) FeatureNameLabel.Value = sprite?.DisplayName ?? "";
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _brokerScene = GameObject.Runtime.Scenes.ActiveScene;
        _continueButton!.OnClick
            .Subscribe(this, static (_, self) => self.OnContinue())
            .AddTo(this);
    }

    private void OnContinue()
    {
        // The flow acts on the first continue and then swaps the gameplay scene; its broker goes with
        // it, so clicks after that have nobody to tell.
        if (_brokerScene is { IsLoaded: false }) return;
        _messageBroker!.Publish(new FeatureUnlockPanelContinueRequested());
        if (_leaving || ContentGroup is not { } group) return;
        _leaving = true;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.25f).SetLink(GameObject).SetUpdate(true);
    }
}

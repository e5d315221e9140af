using Tolk.Engine;

namespace Tolk.Brisko.Ui;

/// <summary>Shows the tutorial result on tutorial levels and the normal result on every other level.</summary>
public sealed class ResultUiSwitcher : Component
{
    private GameObject? _normalUiGo;
    private GameObject? _tutorialUiGo;

    public GameObject? NormalUiGo { get => _normalUiGo; set => _normalUiGo = value; }
    public GameObject? TutorialUiGo { get => _tutorialUiGo; set => _tutorialUiGo = value; }

    protected override void Awake()
    {
        _normalUiGo!.SetActive(false);
        _tutorialUiGo!.SetActive(false);
    }

    protected override void Start()
    {
        // The gameplay scene is still the active one: its tutorial mark is found from here.
        var tutorial = ServiceLocator.Resolve<TutorialLevelMark>() is not null;
        (tutorial ? _tutorialUiGo : _normalUiGo)!.SetActive(true);
    }
}

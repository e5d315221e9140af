using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Progress toward the feature being unlocked: starts where the previous level left the same feature
/// and, once the result screen has appeared, fills to this level's value.
/// </summary>
public sealed class FeatureUnlockProgressBar : Component
{
    public const float FillSeconds = 0.5f;

    private GameObject? _visualRootGo;
    private RectTransform? _fillRect;
    private Text? _fillValueLabel;
    private FeatureImage? _featureImage;
    private ReactiveProperty<float>? _progress;
    private Tween? _tween;
    private int _shownPercent = int.MinValue;

    public GameObject? VisualRootGo { get => _visualRootGo; set => _visualRootGo = value; }
    public RectTransform? FillRect { get => _fillRect; set => _fillRect = value; }
    public Text? FillValueLabel { get => _fillValueLabel; set => _fillValueLabel = value; }
    public FeatureImage? FeatureImage { get => _featureImage; set => _featureImage = value; }

    /// <summary>The shown progress; null while the bar is hidden or before it started.</summary>
    public ReadOnlyReactiveProperty<float>? Progress => _progress;

    protected override void Start()
    {
        var levelIndex = ServiceLocator.Get<GameProgressService>().LevelIndex;
        var plan = FeaturesUnlockData.Get();
        if (levelIndex >= plan.LevelsCount)
        {
            _visualRootGo!.SetActive(false);
            return;
        }
        _visualRootGo!.SetActive(true);
        var current = plan.GetPerLevel(levelIndex);
        var start = 0f;
        if (levelIndex > 0)
        {
            var previous = plan.GetPerLevel(levelIndex - 1);
            // Same picture, same feature: carry on from where the last level left it.
            if (ReferenceEquals(previous.ProgressBarSprite, current.ProgressBarSprite)) start = previous.Progress;
        }
        _progress = new ReactiveProperty<float>(start).AddTo(this);
        _progress.Subscribe(this, static (p, self) => self.Show(p)).AddTo(this);
        _featureImage!.Sprite = current.ProgressBarSprite;

        var target = current.Progress;
        ServiceLocator.Get<IMessageBroker>().Receive<ResultScreenShowedMessage>()
            .Subscribe((self: this, target), static (_, s) => s.self.FillTo(s.target))
            .AddTo(this);
    }

    private void FillTo(float target)
    {
        // A second fill takes over from wherever the first one got to.
        _tween?.Kill();
        var p = _progress!;
        _tween = Tweens.To(() => p.Value, v => p.Value = v, target, FillSeconds).SetLink(GameObject);
    }

    private void Show(float p)
    {
        var fill = _fillRect!;
        fill.AnchorMin = new Vector2(p - 1f, 0f);
        fill.AnchorMax = new Vector2(p, 1f);
        var percent = RoundPercent(p);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _fillValueLabel!.Value = PercentText(percent);
    }

    // The fill changes the percent nearly every frame of its tween: its texts are made once.
    private static readonly string[] Percents = MakePercents();

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private static string PercentText(int percent) =>
        (uint)percent < (uint)Percents.Length ? Percents[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The whole percent nearest to <paramref name="progress"/>; an exact half goes to the even one.</summary>
    public static int RoundPercent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.ToEven);
}

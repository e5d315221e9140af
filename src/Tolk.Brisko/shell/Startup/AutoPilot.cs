using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Brisko.Utils;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>
/// The built-in pilot of autoplay runs: it plays through the same input a person uses, tapping what
/// the panels on screen declare (<see cref="AutoplayTap"/>) and holding the item keys the course asks for.
/// </summary>
public sealed class AutoPilot : Component
{
    private static readonly AutoplayStep[] Steps = Enum.GetValues<AutoplayStep>();

    /// <summary>Steps this pilot leaves alone; a test may hold one back to keep its screen up.</summary>
    public HashSet<AutoplayStep> HeldBack { get; } = new();

    private const float TapInterval = 0.45f;

    private AssistedInputSource _input = null!;
    private float _sinceTap;

    /// <summary>Which item key to hold this frame (Key.None for none); the game supplies the course knowledge.</summary>
    public Func<Key>? ItemKeyChooser { get; private set; }

    private Key _heldKey = Key.None;

    public static AutoPilot Install(Runtime runtime, AssistedInputSource input, Func<Key>? itemKeyChooser = null)
    {
        var go = new GameObject("AutoPilot");
        GameObject.DontDestroyOnLoad(go);
        var pilot = go.AddComponent<AutoPilot>();
        pilot._input = input;
        pilot.ItemKeyChooser = itemKeyChooser;
        return pilot;
    }

    protected override void Update()
    {
        _sinceTap += Time.UnscaledDeltaTime;
        if (_sinceTap >= TapInterval && TryTap()) _sinceTap = 0f;

        var key = ItemKeyChooser?.Invoke() ?? Key.None;
        if (key == _heldKey) return;
        if (_heldKey != Key.None) _input.SetKey(_heldKey, false);
        if (key != Key.None) _input.SetKey(key, true);
        _heldKey = key;
    }

    /// <summary>How long the pilot watches the results for the last runners to come in, in real seconds.</summary>
    public const float ResultWatchLimit = 20f;

    private float _resultShown = -1f;

    private bool TryTap()
    {
        var shown = AutoplayTaps.Of(GameObject.Runtime);
        foreach (var step in Steps)
        {
            if (HeldBack.Contains(step)) continue;
            var target = shown.Find(step)?.GameObject;
            if (step == AutoplayStep.ContinueAfterResult && target is not null && !ResultWatched()) continue;
            // Nothing else is tapped meanwhile: the result's continue lies right under the panel's.
            if (step == AutoplayStep.ContinueAfterUnlock && !FeatureWatched(target is not null)) return false;
            var rect = target?.GetComponent<RectTransform>();
            if (rect is null) continue;
            var r = rect.GetScreenRect();
            if (r.Width <= 0 || r.Height <= 0) continue;
            _input.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            return true;
        }
        return false;
    }

    // A person looks at the leaderboard for a while; the pilot waits for every runner to finish.
    private bool ResultWatched()
    {
        if (_resultShown < 0f) _resultShown = Time.UnscaledTimeSinceStart;
        if (Time.UnscaledTimeSinceStart - _resultShown >= ResultWatchLimit || AllRunnersFinished())
        {
            _resultShown = -1f;
            return true;
        }
        return false;
    }

    /// <summary>How long the pilot looks at a newly unlocked item before it continues, in real seconds.</summary>
    public const float FeatureWatchSeconds = 2f;

    private float _featureShown = -1f;

    // True once the panel has been up long enough, or when there is none.
    private bool FeatureWatched(bool shown)
    {
        if (!shown)
        {
            _featureShown = -1f;
            return true;
        }
        if (_featureShown < 0f) _featureShown = Time.UnscaledTimeSinceStart;
        return Time.UnscaledTimeSinceStart - _featureShown >= FeatureWatchSeconds;
    }

    private readonly List<Tolk.Kit.CharacterLocomotion> _runners = new(Authoring.LevelValidation.MaxRunners);

    private bool AllRunnersFinished()
    {
        var characters = ServiceLocator.Resolve<Gameplay.CharactersStorage>();
        if (characters is null) return true;
        foreach (var runner in characters.GetAll(_runners))
            if (runner.GetComponent<Gameplay.LevelFinishMarkPassTracker>() is { HasPassed: false }) return false;
        return true;
    }
}

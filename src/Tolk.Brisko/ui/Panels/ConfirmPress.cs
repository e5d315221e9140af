using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Lets the start / continue action (Space, Enter, a pad's A by default) press an on-screen control
/// as a click would: pointer down, up and click on the control's own object. Of the controls shown at
/// once (an ad over the results, the unlock panel over the result's button), only the one with the
/// highest <see cref="Priority"/> takes a press. A control takes no press in its first
/// <see cref="SettleSeconds"/> on screen: a key hammered at the boss must not also skip the result.
/// </summary>
public sealed class ConfirmPress : Component
{
    private readonly PointerEventData _eventData = new();
    private readonly List<IPointerDownHandler> _downs = new();
    private readonly List<IPointerUpHandler> _ups = new();
    private readonly List<IPointerClickHandler> _clicks = new();

    /// <summary>Ad close 5, unlock continue 4, result continue 3, boss fire 2, level start 1.</summary>
    public int Priority { get; set; }

    public const float SettleSeconds = 0.4f;
    private float _shownAt;

    /// <summary>Presses made so far.</summary>
    public int Presses { get; private set; }

    public static ConfirmPress On(GameObject target, int priority)
    {
        var press = target.AddComponent<ConfirmPress>();
        press.Priority = priority;
        return press;
    }

    protected override void OnEnable()
    {
        var live = Live;
        live.RemoveAll(static p => p.IsDestroyed);
        live.Add(this);
        _shownAt = Time.UnscaledTimeSinceStart;
    }

    protected override void OnDisable() => Live.Remove(this);

    // The controls shown in this runtime's game: another game's never compete with them.
    private List<ConfirmPress> Live => GameObject.Runtime.GlobalServices.ResolveOrRegister<Shown>().Presses;

    protected override void Update()
    {
        if (!GameInput.WasPressed(GameAction.Confirm) || !IsTop()) return;
        if (Time.UnscaledTimeSinceStart - _shownAt < SettleSeconds) return;
        // Alt+Enter toggles fullscreen instead.
        if (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)) return;
        Press();
    }

    private bool IsTop()
    {
        var live = Live;
        for (var i = 0; i < live.Count; i++)
        {
            var other = live[i];
            if (other == this || !other.GameObject.ActiveInHierarchy) continue;
            if (other.Priority > Priority) return false;
        }
        return true;
    }

    /// <summary>Presses the control as a click on it would.</summary>
    public void Press()
    {
        Presses++;
        _downs.Clear();
        _ups.Clear();
        _clicks.Clear();
        GameObject.GetComponents(_downs);
        GameObject.GetComponents(_ups);
        GameObject.GetComponents(_clicks);
        foreach (var h in _downs) h.OnPointerDown(_eventData);
        foreach (var h in _ups) h.OnPointerUp(_eventData);
        foreach (var h in _clicks) h.OnPointerClick(_eventData);
    }

    private sealed class Shown
    {
        public readonly List<ConfirmPress> Presses = new();
    }
}

using R3;

namespace Tolk.Engine.UI;

/// <summary>
/// A pressable element; needs a raycast-target graphic on the same object or below it to be hit.
/// Raw presses and releases are reported whatever the interactable state (item buttons act on them);
/// clicks only while the button and every canvas group above it are interactable.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<Unit> _clicked = new();
    private readonly Subject<PointerEventData> _pointerDown = new();
    private readonly Subject<PointerEventData> _pointerUp = new();

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }

    public Observable<Unit> OnClick => _clicked;
    public Observable<PointerEventData> OnPointerDownEvent => _pointerDown;
    public Observable<PointerEventData> OnPointerUpEvent => _pointerUp;

    /// <summary>Own flag and every canvas group on the way up.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled && !group.Interactable) return false;
        }
        return true;
    }

    /// <summary>Clicks from code, as a tap would, if interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable()) _clicked.OnNext(Unit.Default);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        _pointerDown.OnNext(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        _pointerUp.OnNext(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnDestroy()
    {
        _clicked.Dispose();
        _pointerDown.Dispose();
        _pointerUp.Dispose();
    }
}

using System.Numerics;
using Tolk.Engine.Input;

namespace Tolk.Engine.UI;

/// <summary>
/// One pointer gesture. The event system reuses a single instance: read it inside the callback, do
/// not keep it.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; }
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the press, while it is held and during its release.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The top-most graphic's object under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

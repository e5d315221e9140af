using System.Numerics;
using Tolk.Engine.Input;

namespace Tolk.Engine.UI;

/// <summary>
/// Turns the primary pointer into down, up and click events on the UI. Add it after the
/// <see cref="InputSystem"/>. The press goes to the nearest object, from the top-most hit graphic up
/// through its parents, that handles pointer-down (or else click); the release always goes back to
/// that object, wherever the pointer is; a click follows when the release is over that same object.
/// The hover is found again only when the pointer moved, a button changed or the UI did.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly PointerEventData _data = new();
    private InputSystem? _input;
    private CanvasRegistry? _registry;
    private int _hitAt;
    private Vector2 _hitPosition;

    public FramePhase Phase => FramePhase.Input;

    /// <summary>The top-most raycast-target graphic under the pointer at the last run.</summary>
    public Graphic? Hovered { get; private set; }
    public bool IsPointerOverUi => Hovered is not null;
    /// <summary>The object holding the current press, if the pointer is down.</summary>
    public GameObject? PressTarget { get; private set; }

    public static EventSystem Install(Runtime runtime)
    {
        var system = new EventSystem();
        runtime.AddSystem(system);
        return system;
    }

    public void Run(Runtime runtime)
    {
        _input ??= runtime.GetSystem<InputSystem>() ?? throw new InvalidOperationException("The event system needs an input system in the runtime.");
        var state = _input.State;
        var position = state.PointerPosition;
        var registry = _registry ??= CanvasRegistry.For(runtime);
        var targets = registry.HitTargets();

        var pressed = state.PointerPressed;
        var released = state.PointerReleased;
        if (pressed || released || position != _hitPosition || registry.Version != _hitAt)
        {
            Hovered = UiWalker.HitTest(targets, position, registry.ScreenSize.Y);
            _hitPosition = position;
            _hitAt = registry.Version;
        }
        _data.Position = position;
        _data.PointerCurrentRaycast = Hovered?.GameObject;

        // Both edges in one frame: a held pointer was released then pressed again, an idle one tapped.
        if (pressed && released && state.PointerDown)
        {
            Release(runtime);
            Press(runtime, position);
        }
        else
        {
            if (pressed) Press(runtime, position);
            if (released) Release(runtime);
        }
    }

    /// <summary>The top-most raycast-target graphic under a window pixel, across all canvases.</summary>
    public Graphic? Raycast(Runtime runtime, Vector2 screenPoint)
    {
        var registry = CanvasRegistry.For(runtime);
        return UiWalker.HitTest(registry.HitTargets(), screenPoint, registry.ScreenSize.Y);
    }

    private void Press(Runtime runtime, Vector2 position)
    {
        _data.PressPosition = position;
        _data.PointerId = 0;
        _data.Button = MouseButton.Left;
        var over = Hovered?.GameObject;
        var target = FindHandler<IPointerDownHandler>(over) ?? FindHandler<IPointerClickHandler>(over);
        PressTarget = target;
        _data.PointerPress = target;
        if (target is null) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerDownHandler h && components[i].IsActiveAndEnabled)
            {
                try { h.OnPointerDown(_data); }
                catch (Exception e) { runtime.Report(e); }
            }
        }
    }

    private void Release(Runtime runtime)
    {
        var target = PressTarget;
        PressTarget = null;
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            _data.PointerPress = null;
            return;
        }
        _data.PointerPress = target;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerUpHandler h && components[i].IsActiveAndEnabled)
            {
                try { h.OnPointerUp(_data); }
                catch (Exception e) { runtime.Report(e); }
            }
        }
        // Up handlers may have moved or hidden things: hit-test again where the pointer is now.
        var over = Raycast(runtime, _data.Position)?.GameObject;
        if (FindHandler<IPointerClickHandler>(over) == target && !target.IsDestroyed && target.ActiveInHierarchy)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerClickHandler h && components[i].IsActiveAndEnabled)
                {
                    try { h.OnPointerClick(_data); }
                    catch (Exception e) { runtime.Report(e); }
                }
            }
        }
        _data.PointerPress = null;
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }
}

/// <summary>Paints every active root canvas of a runtime, back to front.</summary>
public static class UiRenderer
{
    public static void PaintAll(Runtime runtime, IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(painter);
        UiWalker.PaintAll(CanvasRegistry.For(runtime).EnsureLayout(), painter);
    }
}

/// <summary>Paints the UI in the render phase, for hosts that hand their painter to the loop.</summary>
public sealed class UiRenderSystem : IFrameSystem
{
    private readonly IUiPainter _painter;

    public UiRenderSystem(IUiPainter painter) => _painter = painter ?? throw new ArgumentNullException(nameof(painter));

    public FramePhase Phase => FramePhase.Render;

    public void Run(Runtime runtime) => UiRenderer.PaintAll(runtime, _painter);
}

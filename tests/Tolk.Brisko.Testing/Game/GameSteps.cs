using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Tests.Game;

/// <summary>
/// The steps a test takes on any headless host, whole game or one scene: run until something holds
/// (or fail saying what), fail at the first error the game reports, tap, click and press what is on
/// screen.
/// </summary>
internal static class GameSteps
{
    /// <summary>
    /// Runs frames (<paramref name="frame"/>, or the host's own) until the condition holds; fails after
    /// the given game seconds with <paramref name="what"/> and, when given, the state worth knowing.
    /// </summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> condition, float seconds, string what,
        Action? frame = null, Func<string>? state = null)
    {
        var frames = (int)MathF.Round(seconds / host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            if (frame is not null) frame();
            else
            {
                host.Frame();
                host.AssertNoErrors();
            }
        }
        if (!condition())
            throw new TimeoutException($"Not reached within {seconds} s: {what}{(state is null ? "" : $" ({state()})")}");
    }

    /// <summary>Errors the game reported (exceptions in components and handlers) fail the test at once.</summary>
    public static void AssertNoErrors(this HeadlessHost host)
    {
        var errors = host.Runtime.TakeErrors();
        if (errors.Count > 0) throw new AggregateException("The game reported errors", errors);
    }

    /// <summary>Queues a tap on the middle of <paramref name="rect"/> for the next frame; false when it has no size on screen.</summary>
    public static bool QueueTap(this HeadlessHost host, RectTransform rect)
    {
        var r = rect.GetScreenRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        host.Input.Click(r.Center);
        return true;
    }

    /// <summary>Taps the object of that name, which must be on screen, and lets two frames pass.</summary>
    public static void Tap(this HeadlessHost host, string objectName)
    {
        var element = GameObject.Find(objectName)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{objectName} is not on screen");
        host.Tap(element);
        host.Frame();
    }

    /// <summary>A quick tap: press and release on the middle of the element within one frame.</summary>
    public static void Tap(this HeadlessHost host, Component element)
    {
        host.Input.Click(Centre(element));
        host.Frame();
    }

    /// <summary>A click as a hand makes it: press on the middle of the element, a frame, release, a frame.</summary>
    public static void Click(this HeadlessHost host, Component element)
    {
        var at = Centre(element);
        host.Input.PointerDown(at);
        host.Frame();
        host.Input.PointerUp(at);
        host.Frame();
    }

    /// <summary>Holds the key for one frame, then lets go for one.</summary>
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.Frame();
        host.Input.Release(key);
        host.Frame();
    }

    public static void Tap(this HeadlessHost host, GamepadButton button)
    {
        host.Input.Press(button);
        host.Frame();
        host.Input.Release(button);
        host.Frame();
    }

    private static Vector2 Centre(Component element)
    {
        var rect = (element as RectTransform ?? element.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"{element.GameObject.Name} is not on screen")).GetScreenRect();
        return rect.Center;
    }
}

using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Tests.Game;

/// <summary>
/// The steps a whole-game test takes, on any headless host: run until something holds (or fail
/// saying what), fail at the first error the game reports, tap what is on screen.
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
                host.ThrowIfErrors();
            }
        }
        if (!condition())
            throw new TimeoutException($"Not reached within {seconds} s: {what}{(state is null ? "" : $" ({state()})")}");
    }

    /// <summary>Errors the game reported (exceptions in components and handlers) fail the test at once.</summary>
    public static void ThrowIfErrors(this HeadlessHost host)
    {
        var errors = host.Runtime.TakeErrors();
        if (errors.Count > 0) throw new AggregateException("The game reported errors", errors);
    }

    /// <summary>A click on the middle of <paramref name="rect"/>; false when it has no size on screen.</summary>
    public static bool Click(this HeadlessHost host, RectTransform rect)
    {
        var r = rect.GetScreenRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        host.Input.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        return true;
    }

    /// <summary>Taps the object of that name, which must be on screen, and lets two frames pass.</summary>
    public static void Tap(this HeadlessHost host, string objectName)
    {
        var rect = GameObject.Find(objectName)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{objectName} is not on screen");
        var r = rect.GetScreenRect();
        host.Input.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.Frames(2);
    }
}

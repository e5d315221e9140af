using Tolk.Brisko.Services;
using Tolk.Engine.Raylib;

namespace Tolk.Brisko.Desktop;

/// <summary>What the settings change about the window and the sound, whatever shows the game.</summary>
public interface IDesktopWindow
{
    int Width { get; }
    int Height { get; }
    bool IsFullscreen { get; }
    void SetSize(int width, int height);
    void SetFullscreen(bool on);
    void SetVSync(bool on);
    /// <summary>0 for no cap.</summary>
    void SetFrameRateCap(int fps);
    void SetMasterVolume(float volume);
}

/// <summary>The native window and the sound device.</summary>
public sealed class RaylibDesktopWindow(RaylibWindow window) : IDesktopWindow
{
    public int Width => window.Width;
    public int Height => window.Height;
    public bool IsFullscreen => window.IsFullscreen;
    public void SetSize(int width, int height) => window.SetSize(width, height);
    public void SetFullscreen(bool on) => window.SetFullscreen(on);
    public void SetVSync(bool on) => window.SetVSync(on);
    public void SetFrameRateCap(int fps) => window.SetTargetFps(fps);
    // The game's sound system owns the device's master volume and applies the slider curve.
    public void SetMasterVolume(float volume) => GameAudio.MasterVolume = volume;
}

/// <summary>No window: remembers what it was asked, so headless runs and tests see the settings applied.</summary>
public sealed class HeadlessDesktopWindow : IDesktopWindow
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool IsFullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public int FrameRateCap { get; private set; } = 60;
    public float MasterVolume { get; private set; } = 1f;
    public int Changes { get; private set; }

    public void SetSize(int width, int height)
    {
        if (IsFullscreen) return;
        Width = width;
        Height = height;
        Changes++;
    }

    /// <summary>As if the player dragged the window's edge.</summary>
    public void ResizeByHand(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void SetFullscreen(bool on)
    {
        IsFullscreen = on;
        Changes++;
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Changes++;
    }

    public void SetFrameRateCap(int fps)
    {
        FrameRateCap = fps;
        Changes++;
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Changes++;
    }
}

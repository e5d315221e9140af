using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolk.Engine.Raylib;

public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Tolk";

    public bool VSync { get; init; } = true;

    /// <summary>4× MSAA; costs about a third of the frame on a software rasteriser, so off by default.</summary>
    public bool Msaa { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frame cap; 0 leaves it uncapped (vsync still applies when on).</summary>
    public int TargetFps { get; init; } = 60;
}

/// <summary>The native window and GL context. Needs a display: without one raylib crashes the process.</summary>
public sealed partial class RaylibWindow : IDisposable
{
    private static bool _open;

    private RaylibWindow(RaylibWindowOptions options) => Options = options;

    public RaylibWindowOptions Options { get; }

    public bool IsOpen => _open;

    public static RaylibWindow Open(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_open)
        {
            throw new InvalidOperationException("A window is already open.");
        }

        if (options.Width <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Width must be positive.");
        }

        if (options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Height must be positive.");
        }

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && NoDisplay() is { } why)
        {
            throw new NoDisplayException(why);
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new NoDisplayException("the window could not be created");
        }

        // The game owns Escape (pause menus); closing goes through the window button.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        _open = true;
        return new RaylibWindow(options);
    }

    // The graphics library cannot be asked first: given a display it cannot open, it goes on and
    // crashes. The display is tried here, and closed again at once.
    private static string? NoDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no X display to open a window on (DISPLAY is not set; only WAYLAND_DISPLAY is)";
        }

        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                return $"the display {display} cannot be opened";
            }

            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no X library to open a window with (libX11)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Shows the PNG at <paramref name="pngPath"/> as the window's icon; false when it cannot be read.</summary>
    public bool SetIcon(string pngPath)
    {
        if (!_open || !File.Exists(pngPath)) return false;
        var image = Raylib_cs.Raylib.LoadImage(pngPath);
        if (!Raylib_cs.Raylib.IsImageValid(image)) return false;
        // The window system takes 8-bit RGBA only.
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>Drawable size in pixels now (it changes when the player resizes the window).</summary>
    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Borderless over the whole monitor; see <see cref="SetFullscreen"/>.</summary>
    public bool IsFullscreen => _open && Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Resizes the window (ignored while fullscreen, which owns the size).</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!_open || IsFullscreen)
        {
            return;
        }

        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// Fullscreen as a borderless window over the monitor: no video-mode switch, so it comes and
    /// goes quickly and keeps the desktop's resolution.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (!_open || on == IsFullscreen)
        {
            return;
        }

        Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    public void SetVSync(bool on)
    {
        if (!_open)
        {
            return;
        }

        if (on)
        {
            Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public void SetTargetFps(int fps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fps);
        if (_open)
        {
            Raylib_cs.Raylib.SetTargetFPS(fps);
        }
    }

    public void Close()
    {
        if (_open)
        {
            Raylib_cs.Raylib.CloseWindow();
            _open = false;
        }
    }

    public void Dispose() => Close();
}

/// <summary>No window can be opened here: no display, or one that cannot be reached.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

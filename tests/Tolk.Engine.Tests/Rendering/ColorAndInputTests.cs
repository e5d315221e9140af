/*
 * Covers small engine parts that need no window or device: colour parsing and blending, per-frame
 * input state, and the null audio and render backends. The input tests play the host's role: they
 * feed in raw events and call BeginFrame to mark where one frame ends and the next starts.
 */
using Tolk.Engine.Audio;
using Tolk.Engine.Rendering;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class ColorAndInputTests
{
    /// <summary>
    /// The hash is optional and alpha comes last: in "ff800080" the final 80 is hex for 128. With
    /// six digits alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void From_hex_reads_rgb_and_optional_alpha(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color4((byte)r, (byte)g, (byte)b, (byte)a), Color4.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    public void From_hex_rejects_malformed_text(string hex)
    {
        Assert.Equal("hex", Assert.Throws<ArgumentException>(() => Color4.FromHex(hex)).ParamName);
    }

    /// <summary>
    /// Factors outside 0..1 give the end colours. Halfway is 127.5, which must round up to 128.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 255)]
    public void Lerp_clamps_its_factor(float t, int expected)
    {
        Assert.Equal(expected, Color4.Lerp(Color4.Black, Color4.White, t).R);
    }

    [Fact]
    public void Key_press_and_release_last_exactly_one_frame()
    {
        var input = new InputState();
        input.SetKey(Key.Space, true);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        // BeginFrame clears the pressed and released edges but leaves the held state, so GetKey
        // stays true until the release arrives.
        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        input.SetKey(Key.Space, false);
        Assert.True(input.GetKeyUp(Key.Space));
        input.BeginFrame();
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_tap_inside_one_frame_reports_both_edges_and_scroll_adds_up()
    {
        var input = new InputState();
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMouseButton(MouseButton.Left, false);
        input.AddScroll(1f);
        input.AddScroll(0.5f);
        // With no BeginFrame between press and release, both edges remain visible although the
        // button is already up. Polling only the held state would miss such a tap.
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerDown);
        Assert.Equal(1.5f, input.ScrollDelta);
        input.BeginFrame();
        Assert.Equal(0f, input.ScrollDelta);
    }

    [Fact]
    public void Losing_focus_lets_go_of_every_held_key_and_button()
    {
        var input = new InputState();
        input.SetKey(Key.Q, true);
        input.SetButton(GamepadButton.South, true);
        // Clears the press edges first, so both inputs are simply held when focus goes. Losing
        // focus must then raise release edges as a real release would.
        input.BeginFrame();
        input.SetFocus(false);
        Assert.False(input.GetKey(Key.Q) || input.GetButton(GamepadButton.South));
        Assert.True(input.GetKeyUp(Key.Q) && input.GetButtonUp(GamepadButton.South));
    }

    [Fact]
    public void Null_audio_returns_one_id_per_name_and_rejects_unknown_ids()
    {
        var audio = new NullAudioBackend();
        int a = audio.LoadSound("jump", [0f, 0.5f], 22050);
        // The name alone decides the id: different samples under a known name still return the
        // first id.
        Assert.Equal(a, audio.LoadSound("jump", [0f], 22050));
        Assert.NotEqual(a, audio.LoadSound("land", [0f], 22050));
        Assert.Equal("soundId", Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play(99)).ParamName);
        Assert.Equal("sampleRate", Assert.Throws<ArgumentOutOfRangeException>(() => audio.LoadSound("x", [0f], 10)).ParamName);
    }

    [Fact]
    public void Null_render_backend_saves_a_requested_screenshot_in_the_next_frame_only()
    {
        var backend = new NullRenderBackend();
        backend.RequestScreenshot("/tmp/a.png");
        backend.Render(new RenderFrame());
        // The first Render uses up the request, so this second one must not add another entry.
        backend.Render(new RenderFrame());
        Assert.Equal(["/tmp/a.png"], backend.ScreenshotsTaken);
    }
}

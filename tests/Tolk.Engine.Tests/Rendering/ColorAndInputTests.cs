using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class ColorAndInputTests
{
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

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 255)]
    public void Lerp_clamps_its_factor(float t, int expected)
    {
        Assert.Equal(expected, Color4.Lerp(Color4.Black, Color4.White, t).R);
    }

    [Fact]
    public void Key_press_and_release_last_exactly_one_poll()
    {
        var input = new NullInputBackend();
        input.SetKey(Key.Space, true);
        input.Poll();
        Assert.True(input.IsKeyPressed(Key.Space) && input.IsKeyDown(Key.Space));
        input.Poll();
        Assert.False(input.IsKeyPressed(Key.Space));
        Assert.True(input.IsKeyDown(Key.Space));
        input.SetKey(Key.Space, false);
        input.Poll();
        Assert.True(input.IsKeyReleased(Key.Space));
        input.Poll();
        Assert.False(input.IsKeyReleased(Key.Space));
    }

    [Fact]
    public void Mouse_and_wheel_follow_the_script()
    {
        var input = new NullInputBackend { Mouse = new Vector2(10, 20), Button = true, Wheel = 1f };
        input.Poll();
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.True(input.MousePressed);
        Assert.Equal(1f, input.MouseWheel);
        input.Button = false;
        input.Poll();
        Assert.True(input.MouseReleased);
        Assert.Equal(0f, input.MouseWheel);
    }

    [Fact]
    public void Pad_buttons_read_as_up_while_no_pad_is_connected()
    {
        var input = new NullInputBackend();
        input.SetPadButton(PadButton.South, true);
        input.Poll();
        Assert.False(input.IsPadDown(PadButton.South));
        input.Pad = true;
        input.Poll();
        Assert.True(input.IsPadPressed(PadButton.South));
    }

    [Fact]
    public void Null_audio_returns_one_id_per_name_and_rejects_unknown_ids()
    {
        var audio = new NullAudioBackend();
        int a = audio.LoadSound("jump", [0f, 0.5f], 22050);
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
        backend.Render(new RenderFrame());
        Assert.Equal(["/tmp/a.png"], backend.ScreenshotsTaken);
    }
}

/*
 * Checks the name tags over the runners' heads: their creation, text, colours, placement and
 * removal. The constructor sets up a camera and the tag manager and runs one frame before runners
 * are added. Tests then create runners, step the host, and compare each tag's screen rectangle
 * with the camera's projection of a point two units above the runner. Tags are found as children
 * of the manager's transform and matched to runners through PlayerTransform. The last test checks
 * on its own the conversion from world to canvas position.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class NameTagTests : IDisposable
{
    /// <summary>
    /// White text on each of these has a contrast below 3 (about 2.6 on the first), so each pill
    /// has to be darkened and the narrow 3 to 3.2 range in the tests applies to all five.
    /// </summary>
    private static readonly Color4[] Colours =
        [new(255, 120, 80), new(80, 170, 255), new(250, 210, 70), new(140, 220, 110), new(200, 120, 240)];

    private readonly UiWorld _hud = new(screen: new Vector2(1920, 1080), raceState: true);
    private readonly Camera _camera;
    private readonly PlayerHeadPanelsManager _manager;

    public NameTagTests()
    {
        _camera = _hud.MainCamera(new Vector3(0, 4, -10));
        _manager = NameTags.Install();
        // Lets the manager start before a test adds a runner or publishes a message.
        _hud.Host.Frame();
    }

    public void Dispose() => _hud.Dispose();

    /// <summary>
    /// Reads the tags from the manager's children, leaving out objects that are already marked as
    /// destroyed.
    /// </summary>
    private List<PlayerHeadPanel> Tags()
    {
        var tags = new List<PlayerHeadPanel>();
        var t = _manager.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (!t.GetChild(i).GameObject.IsDestroyed) tags.Add(t.GetChild(i).GameObject.GetComponent<PlayerHeadPanel>()!);
        return tags;
    }

    /// <summary>
    /// Drops the third component of the projection, leaving only the pixel position to compare with
    /// a rectangle.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Turns byte channels into fractions of one, so 255 becomes 1.
    /// </summary>
    private static UiColor Ui(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private List<CharacterCoalitionTag> FiveRunners()
    {
        var runners = new List<CharacterCoalitionTag>();
        // Runner i stands at x = -4 + 2i and z = 3i, the last one at (4, 0, 12), so no two share a
        // place or a depth. Index 2 is the player.
        for (var i = 0; i < 5; i++)
            runners.Add(_hud.Runner($"Runner{i}", i == 2 ? Coalition.Player : Coalition.Bot, new Vector3(-4 + 2 * i, 0, 3 * i), Colours[i]));
        _hud.Host.Frame();
        return runners;
    }

    [Fact]
    public void EveryReadyRunnerGetsATagWithItsNameOnItsBodyColourOverItsHead()
    {
        var runners = FiveRunners();
        var tags = Tags();
        Assert.Equal(5, tags.Count);
        for (var i = 0; i < 5; i++)
        {
            // Single fails both when a runner has no tag and when it has two.
            var tag = tags.Single(t => t.PlayerTransform == runners[i].Transform);
            Assert.Equal(runners[i].Player!.Name, tag.Text!.Value);
            // Light text on the runner's own hue, darkened no further than readability needs.
            Assert.Equal(UiColor.White, tag.Text.Color);
            var pill = tag.Background!.Color;
            var body = Ui(Colours[i]);
            // The darkening factor is read from red alone. Green and blue must then have shrunk by
            // the same factor, which is what keeps the hue.
            var scale = pill.R / body.R;
            Assert.InRange(scale, 0.3f, 1f);
            Assert.Equal(body.G * scale, pill.G, 3);
            Assert.Equal(body.B * scale, pill.B, 3);
            Assert.InRange(Contrast(UiColor.White, pill), 3f, 3.2f);
            var rect = tag.GetComponent<RectTransform>()!.GetScreenRect();
            // The head point is two units above the runner's position. Screen y grows downward
            // here, so YMax is the tag's bottom edge.
            var head = ScreenPointOf(runners[i].Transform.Position + new Vector3(0, 2, 0));
            // The tag's bottom centre sits on the point over the head.
            Assert.Equal(head.X, rect.Center.X, 1);
            Assert.Equal(head.Y, rect.YMax, 1);
        }
        Assert.Contains(tags, t => t.Text!.Value == "YOU");
    }

    // WCAG contrast ratio: (lighter + 0.05) / (darker + 0.05) over relative luminance.
    private static float Contrast(UiColor a, UiColor b)
    {
        float L(UiColor c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        // Undoes the sRGB curve for one channel; the weights above apply to linear light only.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var (la, lb) = (L(a), L(b));
        // Taking the larger luminance on top makes the order of the arguments irrelevant. White on
        // black gives 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Theory]
    [InlineData(30, 30, 120)]   // already dark: kept as it is
    [InlineData(160, 20, 20)]
    [InlineData(255, 255, 255)] // white body: a grey pill
    [InlineData(250, 210, 70)]
    [InlineData(0, 255, 0)]
    public void APillIsTheRunnersColourDarkenedOnlyAsFarAsWhiteTextNeeds(byte r, byte g, byte b)
    {
        var body = new Color4(r, g, b);
        // The second argument comes back unchanged as the pill's alpha. Contrast looks only at
        // red, green and blue, so it plays no part in the ratio.
        var pill = PlayerHeadPanel.BackgroundFor(body, 0.9f);
        Assert.Equal(0.9f, pill.A);
        var contrast = Contrast(UiColor.White, pill);
        Assert.True(contrast >= 3f, $"contrast {contrast}");
        // A body that already reaches 3 must keep its exact colour. A white body starts at a
        // contrast of 1 and has to come down to a luminance of about 0.28 to 0.30 to land between
        // 3 and 3.2.
        if (Contrast(UiColor.White, Ui(body)) >= 3f) Assert.Equal(Ui(body).WithAlpha(0.9f), pill);
        else Assert.InRange(contrast, 3f, 3.2f);
    }

    [Fact]
    public void TagsFollowTheirRunnersAndTheCameraEveryFrame()
    {
        var runner = FiveRunners()[0];
        var tag = Tags().Single(t => t.PlayerTransform == runner.Transform);
        // Runner and camera both move before the one frame, so a tag placed from either old
        // position would miss the expected point.
        runner.Transform.Position += new Vector3(1, 0, 4);
        _camera.Transform.Position += new Vector3(0, 0, 2);
        _hud.Host.Frame();
        var head = ScreenPointOf(runner.Transform.Position + new Vector3(0, 2, 0));
        var rect = tag.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(head.X, rect.Center.X, 1);
        Assert.Equal(head.Y, rect.YMax, 1);
    }

    [Fact]
    public void TheLevelStartRemovesEveryTagAtOnceAndLaterRunnersKeepTheirs()
    {
        FiveRunners();
        _hud.Broker.Publish(new LevelStartedMessage());
        _hud.Host.Frame();
        // Counts the children directly instead of through Tags, so a destroyed object still
        // hanging under the manager would fail the test.
        Assert.Equal(0, _manager.Transform.ChildCount);

        _hud.Runner("Late", Coalition.Bot, Vector3.Zero, Colours[0]);
        // Several frames, to show that the level start clears the tags once and does not go on
        // removing new ones.
        _hud.Host.Frames(3);
        Assert.Single(Tags());
    }

    [Fact]
    public void ARunnerWithoutABodyKeepsTheTemplateColourAndIsPlacedAtOnce()
    {
        var runner = _hud.Runner("Ghost", Coalition.Bot, new Vector3(1, 0, 5), null);
        // Only one frame: the tag must be created and placed within it, with no frame spent at the
        // template's position.
        _hud.Host.Frame();
        var tag = Assert.Single(Tags());
        Assert.Equal(UiColor.White, tag.Text!.Color);
        // The text is the runner's player name, not the "Ghost" passed in when it was created.
        Assert.Equal("Bot1", tag.Text.Value);
        var head = ScreenPointOf(runner.Transform.Position + new Vector3(0, 2, 0));
        Assert.Equal(head.Y, tag.GetComponent<RectTransform>()!.GetScreenRect().YMax, 1);
        Assert.Empty(_hud.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void ATagWhoseRunnerIsGoneOrWithoutCameraStaysWhereItWas()
    {
        var runner = FiveRunners()[1];
        var tag = Tags().Single(t => t.PlayerTransform == runner.Transform);
        GameObject.Destroy(runner.GameObject);
        // The destruction has to take effect before the position is noted, or the comparison would
        // start from a tag still following its runner.
        _hud.Host.Frame();
        var before = tag.Transform.Position;
        // Moving the camera would shift a tag that still followed a runner, so an unchanged
        // position shows that this one has stopped.
        _camera.Transform.Position += new Vector3(3, 0, 0);
        _hud.Host.Frames(2);
        Assert.Equal(before, tag.Transform.Position);

        var other = Tags().First(t => !t.PlayerTransform!.GameObject.IsDestroyed);
        // Noted after the camera's move has been applied, so that only the steps below could
        // change it.
        var placed = other.Transform.Position;
        _camera.GameObject.SetActive(false);
        other.PlayerTransform!.Position += new Vector3(0, 0, 5);
        _hud.Host.Frame();
        Assert.Equal(placed, other.Transform.Position);
        Assert.Empty(_hud.Host.Runtime.TakeErrors());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void WorldToUISpaceGivesThePlaceThatCoversThePointOnScreen(int width, int height)
    {
        // The shared world has a fixed screen size, so each row builds one of its own, disposed
        // when the test ends.
        using var hud = new UiWorld(screen: new Vector2(width, height), raceState: true);
        var camera = hud.MainCamera(new Vector3(2, 3, -8));
        // Turned about two axes, so a conversion that ignored the camera's rotation would miss the
        // points.
        camera.Transform.EulerAngles = new Vector3(10, 15, 0);
        var canvas = hud.Canvas();
        var marker = new GameObject("Marker", canvas.Transform).AddComponent<RectTransform>();
        marker.SizeDelta = new Vector2(10, 10);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(4, 2, 9), new Vector3(-3, 5, 20) })
        {
            // A round trip: the marker is put at the converted position, and its centre on screen
            // must match the camera's own projection of the same world point.
            marker.Transform.Position = CameraUtil.WorldToUISpace(camera, canvas, world);
            var p = camera.WorldToScreenPoint(world);
            var centre = marker.GetScreenRect().Center;
            Assert.Equal(p.X, centre.X, 2);
            Assert.Equal(p.Y, centre.Y, 2);
            Assert.Equal(0f, marker.Transform.Position.Z);
        }
    }
}

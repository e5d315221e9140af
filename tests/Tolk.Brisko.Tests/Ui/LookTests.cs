using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

/// <summary>What the screens look like on 16:9 windows: every text inside the window and large enough to read.</summary>
public sealed class LookTests
{
    private static UiWorld Race(Vector2 screen, int racers)
    {
        var world = new UiWorld(levelIndex: 1, screen: screen);
        var places = new FakePlaces();
        ServiceLocator.Register<ILevelPlaces>(places, world.Gameplay);
        ServiceLocator.Register<ILevelIncome>(new FixedIncome(), world.Gameplay);
        ServiceLocator.Register<ILevelProgress>(new FakeProgress(), world.Gameplay);
        LevelUiKind.Register(world.Gameplay, GameplayUiKind.Normal);
        for (var i = 0; i < racers; i++) places.Set(world.Racer($"Racer{i}", i == 0 ? Coalition.Player : Coalition.Bot), racers - i);
        UiScenes.BuildGameplayUi(world.Gameplay);
        world.Host.Frame();
        world.Broker.Publish(new LevelInstantiatedMessage());
        world.Host.Seconds(0.5f);
        return world;
    }

    [Theory]
    [InlineData(1280, 720, BriskoScenes.Result)]
    [InlineData(1920, 1080, BriskoScenes.Result)]
    [InlineData(1280, 720, BriskoScenes.FeatureUnlock)]
    [InlineData(1280, 720, BriskoScenes.Overlay)]
    [InlineData(1280, 720, BriskoScenes.Gameplay)]
    public void EveryTextIsOnScreenAndReadable(int width, int height, string sceneName)
    {
        using var world = Race(new Vector2(width, height), racers: UiScenes.LeaderboardRows);
        if (sceneName != BriskoScenes.Gameplay) world.Load(sceneName);
        world.Host.Seconds(1.5f);
        Assert.Empty(world.Host.Runtime.TakeErrors());

        var painter = new TextRecorder();
        UiRenderer.PaintAll(world.Host.Runtime, painter);
        Assert.NotEmpty(painter.Texts);
        // The scene loaded last draws on top, so its texts come last.
        var minimum = height / 40f;
        foreach (var (text, at, size, alignment) in painter.Texts)
        {
            var box = painter.MeasureText(text, size);
            var column = (int)alignment % 3;
            var left = at.X - box.X * 0.5f * column;
            Assert.True(left >= 0 && left + box.X <= width, $"'{text}' runs off the window at x {left:0}..{left + box.X:0}");
            Assert.True(at.Y >= 0 && at.Y <= height, $"'{text}' is off the window at y {at.Y:0}");
            Assert.True(size >= minimum, $"'{text}' is only {size:0.#} px tall");
        }
    }

    /// <summary>Bytes 120 frames of the settled result screen allocate (checked by the allocation harness).</summary>
    public static long SettledResultScreenFrames()
    {
        using var world = Race(new Vector2(1280, 720), racers: 4);
        world.Host.Runtime.AddSystem(new UiRenderSystem(new TextRecorder { Keep = false }));
        world.Load(BriskoScenes.Result);
        world.Host.Input.MovePointer(new Vector2(640, 360));
        world.Host.Seconds(2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Frames(120);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes of the result card's frames from its show on, while the coin total counts up and the feature bar fills (checked by the allocation harness).</summary>
    public static long ResultScreenCountingFrames()
    {
        using var world = Race(new Vector2(1280, 720), racers: 4);
        world.Host.Runtime.AddSystem(new UiRenderSystem(new TextRecorder { Keep = false }));
        // The game installs its sounds at start; a bare test world would at the count's first tick.
        Tolk.Brisko.Services.GameAudio.PlayButton();
        var showed = world.Record<ResultScreenShowedMessage>();
        world.Load(BriskoScenes.Result);
        world.Host.Input.MovePointer(new Vector2(640, 360));
        if (!world.Host.RunUntil(() => showed.Count > 0, 2f)) throw new InvalidOperationException("The result card never finished showing.");
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Frames(90);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class FixedIncome : ILevelIncome
    {
        public int GetIncome(Tolk.Kit.CharacterLocomotion locomotion) => 1234;
    }

    private sealed class TextRecorder : IUiPainter
    {
        public bool Keep { get; init; } = true;
        public List<(string text, Vector2 at, float size, TextAlignment alignment)> Texts { get; } = new();

        public void FillRect(UiRect rect, UiColor color, float cornerRadius) { }
        public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) { }
        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath) { }

        public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment)
        {
            if (Keep) Texts.Add((text, pixelPosition, pixelSize, alignment));
        }

        // About the advance of the bold face used by the window.
        public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.62f, pixelSize);
    }
}

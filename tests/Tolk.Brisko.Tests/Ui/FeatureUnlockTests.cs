/*
 * Covers the feature progress bar, the unlock panel and the plan that feeds both. Bar tests build
 * a small bar with StartBar, start the fill by publishing ResultScreenShowedMessage and then step
 * time. Panel tests load the FeatureUnlock scene and tap its continue button, while plan tests
 * call FeaturesUnlockData and FeaturesFile directly. The world is made inside the tests or
 * StartBar rather than in a constructor, because level index and plan differ from test to test;
 * the helpers that read the bar work only after StartBar.
 */
using System.Numerics;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

public sealed class FeatureUnlockTests : IDisposable
{
    private static readonly FeatureSprite A = FeatureSprites.Hook;
    private static readonly FeatureSprite B = FeatureSprites.Wingsuit;

    // Three steps of one feature, then the first step of the next.
    private static FeaturesUnlockData ExamplePlan() => new(
    [
        new(0.25f, A, A), new(0.5f, A, A), new(1.0f, A, FeatureSprites.Shovel), new(0.5f, B, B),
    ]);

    private UiWorld _world = null!;
    private FeatureUnlockProgressBar _bar = null!;

    /// <summary>
    /// The rounding test makes no world, so there may be nothing to dispose.
    /// </summary>
    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Builds a bar for the given level, with ExamplePlan unless another plan is passed, and runs
    /// one frame so that its starting fill can be read.
    /// </summary>
    private FeatureUnlockProgressBar StartBar(int levelIndex, FeaturesUnlockData? plan = null)
    {
        _world = new UiWorld(levelIndex, plan ?? ExamplePlan());
        using (_world.Host.Runtime.BeginBuild())
        {
            var canvas = UiFactory.Canvas("Canvas", 0);
            var root = UiFactory.Centered("Bar", canvas.Transform, Vector2.Zero, new Vector2(800, 100));
            var track = UiFactory.Stretch("Track", root.Transform);
            var fill = UiFactory.Stretch("Fill", track.Transform);
            // The fill is a child of the track, so its anchors are fractions of the track's width;
            // the overflow test reads them that way.
            fill.GameObject.AddComponent<ClippedFillImage>();
            _bar = root.GameObject.AddComponent<FeatureUnlockProgressBar>();
            // The bar's parts are assigned inside the build scope and before the first frame, so
            // the bar has them when it first runs.
            _bar.VisualRootGo = root.GameObject;
            _bar.FillRect = fill;
            _bar.FillValueLabel = UiFactory.Label(UiFactory.Stretch("Value", track.Transform), "", 30, UiColor.Black);
            _bar.FeatureImage = UiFactory.Stretch("Picture", root.Transform).GameObject.AddComponent<FeatureImage>();
        }
        _world.Host.Frame();
        return _bar;
    }

    /// <summary>
    /// Progress stays null for a level past the plan, so this can be read only for levels the plan
    /// covers.
    /// </summary>
    private float Shown => _bar.Progress!.CurrentValue;

    private string Label => _bar.FillValueLabel!.Value!;

    private void ResultShowed() => _world.Broker.Publish(new ResultScreenShowedMessage());

    /// <summary>
    /// A level starts at the previous entry's progress if both have the same bar picture, otherwise
    /// at 0. Level 1 follows 0.25 with the same picture and starts there; level 3 follows a
    /// finished feature with a new picture and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.25f, "25%", false)]
    [InlineData(1, 0.25f, 0.5f, "50%", false)]
    [InlineData(2, 0.5f, 1f, "100%", true)]
    [InlineData(3, 0f, 0.5f, "50%", false)]
    public void TheBarFillsFromWhereTheSameFeatureWasLeft(int levelIndex, float from, float to, string label, bool unlocks)
    {
        StartBar(levelIndex);
        Assert.True(_bar.VisualRootGo!.ActiveSelf);
        Assert.Equal(from, Shown);
        // A whole second without the message must not move the fill: the message starts it, not
        // the passing of time.
        _world.Host.Seconds(1f);
        Assert.Equal(from, Shown);

        ResultShowed();
        _world.Host.Seconds(0.6f); // the fill takes 0.5 s
        Assert.Equal(to, Shown);
        Assert.Equal(label, Label);
        // The bar shows the entry's bar picture, not its panel picture; at level 2 these are the
        // hook and the shovel.
        Assert.Same(_world.Plan.GetPerLevel(levelIndex).ProgressBarSprite, _bar.FeatureImage!.Sprite);
        Assert.Equal(unlocks, _world.Plan.GetProgress(levelIndex) >= 1f);
    }

    /// <summary>
    /// The plan has four entries, indexes 0 to 3, so 4 is the first level past it and 40 is far
    /// beyond.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void PastThePlanTheBarIsHidden(int levelIndex)
    {
        StartBar(levelIndex);
        Assert.False(_bar.VisualRootGo!.ActiveSelf);
        ResultShowed();
        _world.Host.Seconds(1f);
        Assert.Null(_bar.Progress);
    }

    [Fact]
    public void ProgressAboveOneRunsPastTheEndOfTheTrack()
    {
        // The fill keeps the full track width and slides: its left anchor is progress - 1 and its
        // right anchor is progress. At 0.6 the left edge is at -0.4; at 1.2 the fill spans 0.2 to
        // 1.2, past the track's end at 1.
        StartBar(1, new FeaturesUnlockData([new(0.6f, A, A), new(1.2f, A, A)]));
        Assert.Equal(-0.4f, _bar.FillRect!.AnchorMin.X, 5);
        ResultShowed();
        _world.Host.Seconds(1f);
        Assert.Equal("120%", Label);
        Assert.Equal(0.2f, _bar.FillRect.AnchorMin.X, 5);
        Assert.Equal(1.2f, _bar.FillRect.AnchorMax.X, 5);
        Assert.Equal(0f, _bar.FillRect.AnchorMin.Y);
        Assert.Equal(1f, _bar.FillRect.AnchorMax.Y);
    }

    [Fact]
    public void ASecondShowTakesOverFromWhereTheFirstGotTo()
    {
        StartBar(2);
        ResultShowed();
        // After 0.2 of 0.5 s the eased fill is at about 0.5 + 0.5 * 0.64 = 0.82; the range is wide
        // enough to absorb frame steps.
        _world.Host.Seconds(0.2f);
        var reached = Shown;
        Assert.InRange(reached, 0.55f, 0.95f);

        ResultShowed();
        // Starts at the highest value the fill can have here, so a drop shows up. A second show
        // that began again at 0.5 would pull it below the value already reached.
        var lowest = 1f;
        for (var i = 0; i < 40; i++)
        {
            _world.Host.Frame();
            lowest = MathF.Min(lowest, Shown);
        }
        Assert.True(lowest >= reached);
        Assert.Equal(1f, Shown);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheFillEasesOutOverHalfASecondOfGameTimeAndStandsStillWhileTimeIsStopped(float timeScale)
    {
        StartBar(2); // from 50 % to 100 %
        // With frames of a hundredth of a second, 25 frames are 0.25 s. At half speed each frame
        // counts for 0.005 s, so 50 are run for the same game time.
        _world.Host.FrameSeconds = 1f / 100f;
        Time.TimeScale = timeScale;
        ResultShowed();
        // A quarter of a second of game time: out-quadratic is three quarters of the way there (linear would be half).
        _world.Host.Frames((int)MathF.Round(25 / timeScale));
        // The expected value is 0.875, while a linear fill would be at 0.75, well outside the
        // tolerance of 0.02.
        Assert.Equal(0.5f + 0.5f * 0.75f, Shown, 0.02f);

        var held = Shown;
        Time.TimeScale = 0f;
        _world.Host.Frames(100);
        Assert.Equal(held, Shown);

        Time.TimeScale = timeScale;
        // One step more than the remaining quarter second: 0.51 s of game time in total, so
        // rounding of the frame times cannot leave the fill just short of its end.
        _world.Host.Frames((int)MathF.Round(26 / timeScale));
        Assert.Equal(1f, Shown);
    }

    [Fact]
    public void TheLabelFollowsTheFillInWholePercents()
    {
        StartBar(2);
        ResultShowed();
        var seen = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            _world.Host.Frame();
            seen.Add(int.Parse(Label.TrimEnd('%')));
        }
        Assert.All(seen, p => Assert.InRange(p, 50, 100));
        // Needs at least one value between the ends, or a bar that jumped straight to 100 would
        // pass the other checks.
        Assert.Contains(seen, p => p > 50 && p < 100);
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(100, seen[^1]);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 up to 38, both to the even neighbour. 0.999 already reads 100,
    /// and 1.2 is not capped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.999f, 100)]
    [InlineData(1.2f, 120)]
    public void PercentsRoundHalvesToEven(float progress, int percent) =>
        Assert.Equal(percent, FeatureUnlockProgressBar.RoundPercent(progress));

    [Fact]
    public void TwoEntriesWithoutPicturesCountAsTheSameFeature()
    {
        // Two missing pictures compare as equal, so level 1 goes on from 0.4 instead of starting
        // at 0.
        StartBar(1, new FeaturesUnlockData([new(0.4f, null, null), new(0.8f, null, null)]));
        Assert.Equal(0.4f, Shown);
    }

    [Fact]
    public void TheUnlockPanelShowsThisLevelsPictureAndEveryContinueIsPublished()
    {
        _world = new UiWorld(levelIndex: 2, ExamplePlan());
        var continues = _world.Record<FeatureUnlockPanelContinueRequested>();
        var showed = _world.Record<OverlayShowedMessage>();
        var panel = UiWorld.Find<FeatureUnlockPanel>(_world.Load(BriskoScenes.FeatureUnlock));
        _world.Host.Frame();
        // Entry 2 has the hook on the bar and the shovel on the panel, so this proves which of the
        // two the panel takes.
        Assert.Same(FeatureSprites.Shovel, panel.FeatureImage!.Sprite);
        Assert.Equal(FeatureSprites.Shovel.DisplayName, panel.FeatureNameLabel!.Value);

        // Not taken while the cover is still coming in: the flow listens only once it is shown.
        _world.Tap(panel.ContinueButton!);
        Assert.Empty(continues);
        Assert.True(_world.Host.RunUntil(() => showed.Count > 0, 1f));
        _world.Host.Frame();
        _world.Tap(panel.ContinueButton!);
        // No frame runs between the two taps, and each is still published as its own message.
        _world.Tap(panel.ContinueButton!);
        Assert.Equal(2, continues.Count);
        _world.Host.Seconds(0.5f);
        // The content has faded out completely half a second after continue.
        Assert.Equal(0f, panel.ContentGroup!.Alpha);
    }

    [Fact]
    public void AContinueAfterTheLevelHasGoneIsIgnored()
    {
        _world = new UiWorld(levelIndex: 2, ExamplePlan());
        var showed = _world.Record<OverlayShowedMessage>();
        var panel = UiWorld.Find<FeatureUnlockPanel>(_world.Load(BriskoScenes.FeatureUnlock));
        Assert.True(_world.Host.RunUntil(() => showed.Count > 0, 1f));
        _world.Tap(panel.ContinueButton!);
        // Takes away the gameplay scene and the broker while the panel is still loaded, so the
        // next tap has nobody left to publish to.
        _world.Host.Runtime.Scenes.UnloadSceneAsync(_world.Gameplay);
        _world.Broker.Dispose();
        _world.Host.Frame();

        _world.Tap(panel.ContinueButton!);
        _world.Host.Frame();
        Assert.Empty(_world.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void TheShippedPlanUnlocksEachPictureOnceAtItsLastStep()
    {
        _world = new UiWorld();
        var plan = FeaturesUnlockData.CreateDefault();
        var unlocked = new List<FeatureSprite>();
        for (var i = 0; i < plan.LevelsCount; i++)
        {
            var entry = plan.GetPerLevel(i);
            // An entry below 1 must be followed by one with the same picture. This also proves
            // that the plan ends on an unlock, since otherwise i + 1 would be out of range on the
            // last entry and throw.
            if (entry.Progress >= 1f) unlocked.Add(entry.FeatureUnlockPanelSprite!);
            else Assert.Same(entry.ProgressBarSprite, plan.GetPerLevel(i + 1).ProgressBarSprite);
        }
        // Sorting both sides by name leaves the unlock order free, yet a picture that is missing
        // or unlocked twice still fails.
        Assert.Equal(FeatureSprites.All.OrderBy(s => s.Name), unlocked.OrderBy(s => s.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => plan.GetPerLevel(plan.LevelsCount));
    }

    [Fact]
    public void APlanReadFromDataNamesItsPictures()
    {
        _world = new UiWorld();
        var problems = new List<ContentProblem>();
        var plan = FeaturesFile.FromJson("""{"perLevels": [{"progress": 0.5, "progressBarSprite": "hook"}, {"progress": 1, "progressBarSprite": "hook", "featureUnlockPanelSprite": "hook"}]}""", problems)!;
        Assert.Empty(problems);
        Assert.Equal(2, plan.LevelsCount);
        // A panel picture left out of the data is read as null and not reported as a problem.
        Assert.Null(plan.GetPerLevel(0).FeatureUnlockPanelSprite);
        Assert.Same(FeatureSprites.Hook, plan.GetPerLevel(1).FeatureUnlockPanelSprite);
    }

    /// <summary>
    /// The field is given as a path with the entry's index, or as (file) when the root is not an
    /// object. An unknown name such as levels is reported by itself, without a second problem for
    /// the absent perLevels.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "perLevels")]
    [InlineData("""{"levels": []}""", "levels")]
    [InlineData("""[]""", "(file)")]
    [InlineData("""{"perLevels": [null]}""", "perLevels[0]")]
    [InlineData("""{"perLevels": [{"progress": -1}]}""", "perLevels[0].progress")]
    [InlineData("""{"perLevels": [{"progress": "half"}]}""", "perLevels[0].progress")]
    [InlineData("""{"perLevels": [{"progress": 0.5}, {"progress": 1, "progressBarSprite": "jetpack"}]}""", "perLevels[1].progressBarSprite")]
    public void ABadPlanIsRefusedWithTheOffendingField(string json, string field)
    {
        _world = new UiWorld();
        var problems = new List<ContentProblem>();
        // A single bad field refuses the whole plan: in the last case the first entry is valid and
        // the result is still null.
        Assert.Null(FeaturesFile.FromJson(json, problems));
        var problem = Assert.Single(problems);
        Assert.Equal(FeaturesFile.FileName, problem.File);
        Assert.Equal(field, problem.Field);
    }
}

/*
 * Builds the result scene: one canvas holding a normal and a tutorial result card, plus a separate
 * podium object. BuildResultScene makes both cards up front and hands their roots to the switcher.
 * Each card starts from ResultShell, which supplies the dimmed wrapper and the ResultScreen; the
 * card's own builder then adds the contents and must give that screen its continue button.
 * Positions are measured from the centre of the parent unless anchored otherwise, and siblings
 * created later draw over earlier ones, so creation order matters.
 */
using Tolk.Brisko.Utils;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

public static partial class UiScenes
{
    /// <summary>Rows laid out on the result card: the most racers a level may field.</summary>
    public const int LeaderboardRows = 8;

    /// <summary>Object names of the continue buttons (the autoplay pilot taps them by name).</summary>
    public const string ResultContinueButtonName = "ContinueButton";
    /// <summary>
    /// Differs from the result button's name, so a lookup by name can tell the two scenes' buttons
    /// apart.
    /// </summary>
    public const string FeatureUnlockContinueButtonName = "FeatureUnlockContinueButton";

    private static readonly Vector2 CardSize = new(1040, 1000);
    /// <summary>
    /// Shorter than the normal card because it has no leaderboard. The width must stay equal to
    /// CardSize.X, since Header draws its band at that width on both cards.
    /// </summary>
    private static readonly Vector2 TutorialCardSize = new(1040, 660);
    private static readonly Vector2 RowsArea = new(880, 400);
    /// <summary>
    /// Distance from the top of one row to the top of the next, gap included: a row is 84 - 10 = 74
    /// high. Four rows need 3 * 84 + 74 = 326 of the area's 400, but five need 410, so this step
    /// serves only as the layout's maximum.
    /// </summary>
    private const float RowStep = 84f;
    private const float RowGap = 10f;

    // The card stands right of the screen's centre, leaving the left to the podium and the coin total.
    private static readonly Vector2 CardPosition = new(400, 0);
    /// <summary>
    /// Measured from the centre of the shell's content, not of the card. The 420-wide pill ends at
    /// x = -290, clear of the card's left edge at 400 - 520 = -120.
    /// </summary>
    private static readonly Vector2 CoinTotalPosition = new(-500, -400);

    /// <summary>
    /// The result scene: the podium of the first three in 3D behind a lightly dimmed screen, with the
    /// normal result card (headline, leaderboard, feature progress, continue, the coin total counting
    /// up) or the tutorial one (headline, feature progress, continue), one of which the switcher shows.
    /// </summary>
    public static void BuildResultScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var build = RuntimeOf().BeginBuild();
        var canvas = UiFactory.Canvas("ResultUi", ResultSortOrder);
        // Checks that the canvas landed in the scene being built before anything is added under
        // it.
        RequireScene(canvas.GameObject, scene);
        var normal = BuildNormalResult(canvas.Transform);
        var tutorial = BuildTutorialResult(canvas.Transform);
        var switcher = canvas.GameObject.AddComponent<ResultUiSwitcher>();
        switcher.NormalUiGo = normal;
        switcher.TutorialUiGo = tutorial;
        // The podium is an object of its own, outside the canvas, so it needs this reference to
        // reach the interface.
        new GameObject("ResultPodium").AddComponent<ResultPodium>().Interface = canvas.GameObject;
    }

    private static GameObject BuildNormalResult(Transform parent)
    {
        var (root, card) = ResultShell("NormalResult", parent, CardSize, out var screen);
        // Half the height, 500 here: "top - n" lies n below the card's upper edge, and "-top + n"
        // lies n above its lower edge.
        var top = CardSize.Y * 0.5f;
        var headline = root.AddComponent<ResultHeadline>();
        headline.Title = Header(card, top, "LEVEL COMPLETE!");
        // Starts empty, like the record line below; the component holding the reference supplies
        // the text.
        headline.Subtitle = UiFactory.Label("Subtitle", card, new Vector2(0, top - 212), new Vector2(960, 60), "", UiPalette.HeadingSize - 6f, UiPalette.Ink);

        var record = root.AddComponent<ResultRecordLine>();
        record.Line = UiFactory.Label("RecordLine", card, new Vector2(0, top - 262), new Vector2(960, 44), "", UiPalette.SmallSize, UiPalette.InkSoft);
        // Sits at top - 110 to top - 170, over the lower strip of the header, so it has to be
        // created after Header to be visible.
        var badge = UiFactory.Centered("NewRecord", card, new Vector2(330, top - 140), new Vector2(300, 60));
        UiFactory.Fill(badge, UiPalette.AccentSoft, cornerRadius: 30f);
        UiFactory.Label("Text", badge.Transform, Vector2.Zero, new Vector2(300, 60), "New record!", UiPalette.SmallSize + 4f, UiPalette.Ink);
        record.Badge = badge.GameObject;

        // The area's upper edge is at top - 290, just under the record line; half the height is
        // subtracted because the position is that of its centre. With top = 500 it spans y = 210
        // down to -190.
        var area = UiFactory.Centered("Leaderboard", card, new Vector2(0, top - 290 - RowsArea.Y * 0.5f), RowsArea);
        var containers = new RectTransform[LeaderboardRows];
        // Containers hang from the area's top edge by their own top edge, so index 3 starts 252
        // below it. All eight at full step would run past the area; the layout gets the same array
        // to space them.
        for (var i = 0; i < containers.Length; i++)
            containers[i] = UiFactory.Rect($"Place{i + 1}", area.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0, -i * RowStep), new Vector2(RowsArea.X, RowStep - RowGap));
        var leaderboard = area.GameObject.AddComponent<FinishLeaderboard>();
        leaderboard.BotCellTemplate = LeaderboardRow("BotRow", player: false);
        leaderboard.PlayerCellTemplate = LeaderboardRow("PlayerRow", player: true);
        leaderboard.CellContainers = containers;
        var layout = area.GameObject.AddComponent<LeaderboardLayout>();
        layout.Containers = containers;
        layout.MaxStep = RowStep;
        layout.Gap = RowGap;

        // Fills y = -200 to -330, between the leaderboard's end at -190 and the continue button's
        // top at -354. Moving any of the three means checking the other two.
        FeatureProgress(card, new Vector2(0, -top + 235));
        screen.CompleteLevelButton = ContinueButton(card, new Vector2(0, -top + 88));
        // Parented to the card's parent, so it moves and fades with the card but isn't bound to
        // the card's position or size.
        CoinTotal(card.Parent!, CoinTotalPosition);
        return root;
    }

    // A coin and the player's total on a dark pill, under the podium.
    private static void CoinTotal(Transform parent, Vector2 position)
    {
        var pill = UiFactory.Centered("CoinTotal", parent, position, new Vector2(420, 130));
        // A corner radius of half the height gives the round ends; the coin and its face use the
        // same rule to become discs.
        UiFactory.Fill(pill, UiPalette.Night.WithAlpha(0.82f), 65f);
        var coin = UiFactory.At("Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(92, 92));
        UiFactory.Fill(coin, UiPalette.CoinRim, 46f);
        UiFactory.Fill(UiFactory.Centered("Face", coin.Transform, Vector2.Zero, new Vector2(68, 68)), UiPalette.Coin, 34f);
        // Stretched across the pill, so the negative width is subtracted from it: 420 - 170 = 250,
        // starting 140 from the left to clear the coin and leaving 30 at the right.
        var label = UiFactory.Label(UiFactory.Rect("Total", pill.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(-170, 0)),
            "0", UiPalette.TitleSize - 10f, UiPalette.White, TextAlignment.MiddleLeft);
        pill.GameObject.AddComponent<CoinTotalCounter>().Label = label;
    }

    private static GameObject BuildTutorialResult(Transform parent)
    {
        var (root, card) = ResultShell("TutorialResult", parent, TutorialCardSize, out var screen);
        var top = TutorialCardSize.Y * 0.5f;
        Header(card, top, "TUTORIAL COMPLETE!");
        // Shows the winning text until TutorialResultText, placed on the label's own object,
        // changes it; shrinking keeps a longer text within the 960 width.
        var subtitle = UiFactory.Label("Subtitle", card, new Vector2(0, top - 212), new Vector2(960, 60), TutorialResultText.Won, UiPalette.HeadingSize - 6f, UiPalette.Ink);
        subtitle.ShrinkToFit = true;
        subtitle.GameObject.AddComponent<TutorialResultText>().Text = subtitle;
        UiFactory.Label("Tip", card, new Vector2(0, top - 285), new Vector2(960, 50), "Hold the right item for each part of the course.", UiPalette.SmallSize, UiPalette.InkSoft);
        FeatureProgress(card, new Vector2(0, -top + 245));
        screen.CompleteLevelButton = ContinueButton(card, new Vector2(0, -top + 88));
        return root;
    }

    // A dimmed screen and a card that pops in; the wrapper carries the animator and the result screen.
    private static (GameObject root, Transform card) ResultShell(string name, Transform parent, Vector2 size, out ResultScreen screen)
    {
        var root = UiFactory.Stretch(name, parent);
        var wrapper = UiFactory.Stretch("ResultCard", root.Transform);
        var group = wrapper.GameObject.AddComponent<CanvasGroup>();
        // The dimming fades in with the card and keeps taps off the race below; light, so the podium shows.
        UiFactory.Fill(UiFactory.Stretch("Backdrop", wrapper.Transform), UiPalette.Backdrop.WithAlpha(0.18f), raycastTarget: true);
        // Created after the backdrop to draw over it. The group on the wrapper fades both, while
        // the motion's content leaves the backdrop out, so the dimming keeps covering the screen
        // as the card moves.
        var content = UiFactory.Stretch("Content", wrapper.Transform);
        var card = UiFactory.Card("Card", content.Transform, CardPosition, size, UiPalette.Paper);
        var motion = wrapper.GameObject.AddComponent<PanelMotion>();
        motion.Group = group;
        motion.Content = content;
        screen = wrapper.GameObject.AddComponent<ResultScreen>();
        Animate(wrapper.GameObject, PanelAnimations.ResultCard);
        return (root.GameObject, card.Transform);
    }

    // An orange band across the top of the card with the title on it.
    private static Text Header(Transform card, float top, string title)
    {
        var band = UiFactory.Centered("Header", card, new Vector2(0, top - 85), new Vector2(CardSize.X, 170));
        UiFactory.Fill(band, UiPalette.Accent, UiPalette.PanelRadius);
        // Covers the band's lowest 60 units, both ending at top - 170, so the band's rounded
        // bottom corners look square against the card. The title belongs to the band, yet lies
        // above this strip.
        UiFactory.Fill(UiFactory.Centered("HeaderBase", card, new Vector2(0, top - 140), new Vector2(CardSize.X, 60)), UiPalette.Accent);
        return UiFactory.Label("Title", band.Transform, new Vector2(0, 4), new Vector2(980, 100), title, UiPalette.TitleSize - 6f, UiPalette.White);
    }

    /// <summary>
    /// Both cards give their button the same name and autoplay step, so the pilot needs no
    /// knowledge of which card is showing.
    /// </summary>
    private static Button ContinueButton(Transform card, Vector2 position)
    {
        var button = UiFactory.ConfirmButton(ResultContinueButtonName, card, position, new Vector2(520, 116), "CONTINUE", UiPalette.Go, UiPalette.GoShade, priority: 3);
        AutoplayTap.On(button.GameObject, AutoplayStep.ContinueAfterResult);
        return button;
    }

    // The feature picture on the left, then the caption over a pill track whose fill slides in.
    private static FeatureUnlockProgressBar FeatureProgress(Transform card, Vector2 position)
    {
        var root = UiFactory.Centered("FeatureProgress", card, position, new Vector2(880, 130));
        var picture = UiFactory.At("Picture", root.Transform, new Vector2(0f, 0.5f), new Vector2(65, 0), new Vector2(130, 130)).GameObject.AddComponent<FeatureImage>();
        UiFactory.Label(UiFactory.Rect("Caption", root.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(160, 36), new Vector2(-160, 44)),
            "NEXT ITEM", UiPalette.SmallSize, UiPalette.InkSoft, TextAlignment.MiddleLeft);
        // Stretched from 160 right of the left edge, past the 130-wide picture, to the right edge:
        // 880 - 160 = 720 wide.
        var track = UiFactory.Rect("Track", root.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(160, -22), new Vector2(-160, 60));
        UiFactory.Fill(track, UiPalette.Track, 30f);
        var fill = UiFactory.Stretch("Fill", track.Transform);
        var fillImage = fill.GameObject.AddComponent<ClippedFillImage>();
        fillImage.Color = UiPalette.Accent;
        fillImage.CornerRadius = 30f;
        // A child of the track rather than of the fill, and created after it, so the number stays
        // centred and readable whatever the fill's extent.
        var value = UiFactory.Label(UiFactory.Stretch("Value", track.Transform), "0%", UiPalette.BodySize, UiPalette.Ink);

        var bar = root.GameObject.AddComponent<FeatureUnlockProgressBar>();
        bar.VisualRootGo = root.GameObject;
        bar.FillRect = fill;
        bar.FillValueLabel = value;
        bar.FeatureImage = picture;
        return bar;
    }

    // A row that fills its place's container: place badge, name, coins earned.
    private static Prefab LeaderboardRow(string name, bool player) => new(name, go =>
    {
        var rt = go.AddComponent<RectTransform>().Stretch();
        if (player)
        {
            // Grows the row by 10 in each direction, 5 per side, leaving an accent rim around the
            // background drawn over it. Two neighbours' rims would just use up a full RowGap.
            var frame = UiFactory.Rect("Frame", rt.Transform, Vector2.Zero, Vector2.One, UiFactory.Center, Vector2.Zero, new Vector2(10, 10));
            UiFactory.Fill(frame, UiPalette.Accent, 28f);
        }
        UiFactory.Fill(UiFactory.Stretch("Background", rt.Transform), player ? UiPalette.AccentSoft : UiPalette.PaperShade, 24f);
        var badge = UiFactory.At("Badge", rt.Transform, new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(52, 52));
        UiFactory.Fill(badge, player ? UiPalette.Accent : UiPalette.Ink, 26f);
        var placeLabel = UiFactory.Label(UiFactory.Stretch("Place", badge.Transform), "", UiPalette.SmallSize, UiPalette.White);
        // Runs from 96 to 590 in an 880-wide row (880 - 386 = 494), stopping 14 short of the
        // reward, which spans 604 to 804. Widening either text means narrowing the other.
        var nickname = UiFactory.Label(UiFactory.Rect("Nickname", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(96, 0), new Vector2(-386, 0)),
            "", UiPalette.BodySize - 2f, UiPalette.Ink, TextAlignment.MiddleLeft);
        var coin = UiFactory.At("Coin", rt.Transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(40, 40));
        UiFactory.Fill(coin, UiPalette.CoinRim, 20f);
        UiFactory.Fill(UiFactory.Centered("Face", coin.Transform, Vector2.Zero, new Vector2(28, 28)), UiPalette.Coin, 14f);
        var reward = UiFactory.Label(UiFactory.Rect("Reward", rt.Transform, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-76, 0), new Vector2(200, 0)),
            "", UiPalette.BodySize - 2f, UiPalette.Ink, TextAlignment.MiddleRight);

        var cell = go.AddComponent<FinishLeaderboardCell>();
        cell.PlaceLabel = placeLabel;
        cell.NicknameLabel = nickname;
        cell.RewardLabel = reward;
    });
}

using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.HudWidgets;

namespace Tolk.Brisko.Ui;

/// <summary>Sets up the name tags of a gameplay scene: a canvas of their own under the display and the tag manager.</summary>
public static class NameTags
{
    public const string CanvasName = "NameTagsCanvas";

    /// <summary>Draws below the gameplay interface, which is a canvas of sort order 0 or more.</summary>
    public const int SortOrder = -10;

    /// <summary>A capsule with the runner's name, its bottom centre at the point over the runner's head.</summary>
    public static readonly Prefab DefaultTemplate = new("NameTag", BuildTag);

    /// <summary>
    /// Creates the tags' canvas (at the root of the active scene or under <paramref name="parent"/>)
    /// with a <see cref="PlayerHeadPanelsManager"/>. Call it before the level's runners start, so
    /// every runner's ready message finds the manager listening.
    /// </summary>
    public static PlayerHeadPanelsManager Install(Transform? parent = null, Prefab? template = null)
    {
        var canvasObject = new GameObject(CanvasName, parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        var manager = Fill("NameTags", canvasObject.Transform).GameObject.AddComponent<PlayerHeadPanelsManager>();
        manager.Canvas = canvas;
        manager.HeadPanelTemplate = template ?? DefaultTemplate;
        return manager;
    }

    private static void BuildTag(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(180, 46);
        // Nearly opaque so the name reads the same over grass and sky; each runner's tag recolours it.
        var background = Capsule(rt, new UiColor(0.05f, 0.07f, 0.12f, 0.9f));
        var text = Label(Fill("Name", root.Transform), string.Empty, 30, TextAlignment.MiddleCenter, UiColor.White);
        var tag = root.AddComponent<PlayerHeadPanel>();
        tag.Text = text;
        tag.Background = background;
    }
}

using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// An image that shows an item's sprite. The game ships no bitmaps for items: the sprite names its
/// picture (the file name, "hook" for ".../hook.png") and the picture is drawn from flat shapes, as
/// large as the rect allows. With a <see cref="Silhouette"/> colour it draws the picture's shadow.
/// </summary>
public sealed class ItemIconImage : MeshGraphic
{
    private Sprite? _sprite;
    private UiColor? _silhouette;
    private UiColor _faceColor = UiColor.White;

    public ItemIconImage() => RaycastTarget = false;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Draws every shape in this colour (a shadow), leaving holes out.</summary>
    public UiColor? Silhouette
    {
        get => _silhouette;
        set { _silhouette = value; SetVerticesDirty(); }
    }

    /// <summary>The colour behind the picture, which holes in it show.</summary>
    public UiColor FaceColor
    {
        get => _faceColor;
        set { _faceColor = value; SetVerticesDirty(); }
    }

    /// <summary>The picture's name from the sprite: its file name without folder and extension.</summary>
    public string? PictureName => _sprite is null ? null : Path.GetFileNameWithoutExtension(_sprite.TexturePath);

    protected override void PopulateMesh(List<UiVertex> vertices)
    {
        var size = RectTransform.Size;
        ItemGlyphs.Build(PictureName, vertices, MathF.Min(size.X, size.Y) * 0.5f, _silhouette, _faceColor);
    }
}

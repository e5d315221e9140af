using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// An image that shows an item's sprite. The game ships no bitmaps for items: the sprite names its
/// picture (the file name, "hook" for ".../hook.png") and the picture is drawn from flat shapes, as
/// large as the rect allows. With a <see cref="Silhouette"/> colour it draws the picture's shadow.
/// </summary>
public sealed class ItemIconImage : MeshGraphic
{
    // The most vertices an item picture takes (the largest is about 520): a picture first shown on a
    // hint card mid-race then paints without growing its mesh.
    private const int PictureVertices = 528;

    private Sprite? _sprite;
    private string? _pictureName;
    private UiColor? _silhouette;
    private UiColor _faceColor = UiColor.White;

    public ItemIconImage() : base(PictureVertices) => RaycastTarget = false;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _pictureName = value is null ? null : Path.GetFileNameWithoutExtension(value.TexturePath);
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
    public string? PictureName => _pictureName;

    protected override void PopulateMesh(List<UiVertex> vertices)
    {
        var size = RectTransform.Size;
        ItemGlyphs.Build(PictureName, vertices, MathF.Min(size.X, size.Y) * 0.5f, _silhouette, _faceColor);
    }
}

using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Utils.Ui;

/// <summary>
/// A capsule that fills its rectangle at any aspect ratio with six triangles (see
/// <see cref="SlicedCircleMesh"/>): the circle rule of the overlay shader rounds the two caps.
/// The mesh is rebuilt only when the rectangle, pivot or colour changes.
/// </summary>
public class SlicedCircleImage : MeshGraphic
{
    private readonly List<UiVertex> _uiVertices = new(SlicedCircleMesh.VertexCount);
    private UiMaterial? _material;

    public SlicedCircleImage() : base(SlicedCircleMesh.VertexCount)
    {
    }

    /// <summary>The surface to draw with; by default the overlay's plain circle rule with vertex colour only.</summary>
    public UiMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            TexturePath = value?.TexturePath;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(List<UiVertex> vertices) => OnPopulateMesh(vertices);

    /// <summary>Replaces <paramref name="builder"/>'s content with the capsule as a triangle stream (18 vertices).</summary>
    protected virtual void OnPopulateMesh(List<UiVertex> builder)
    {
        var rt = RectTransform;
        var size = rt.Size;
        SlicedCircleMesh.Build(_uiVertices, size.X, size.Y, rt.Pivot, Color.ToColor4());
        builder.Clear();
        builder.AddRange(_uiVertices);
    }
}

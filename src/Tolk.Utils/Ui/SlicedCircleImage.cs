using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using EngineVertex = Tolk.Engine.UI.UiVertex;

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

    protected override void PopulateMesh(List<EngineVertex> vertices) => OnPopulateMesh(vertices);

    /// <summary>Replaces <paramref name="builder"/>'s content with the capsule as a triangle stream (18 vertices).</summary>
    protected virtual void OnPopulateMesh(List<EngineVertex> builder)
    {
        var rt = RectTransform;
        var size = rt.Size;
        var c = Color.ToRgba32();
        SlicedCircleMesh.Build(_uiVertices, size.X, size.Y, rt.Pivot, new Rgba32(c.R, c.G, c.B, c.A));
        builder.Clear();
        for (var i = 0; i < _uiVertices.Count; i++)
        {
            var v = _uiVertices[i];
            builder.Add(new EngineVertex(v.Position, new System.Numerics.Vector2(v.Uv0.X, v.Uv0.Y), new Color4(v.Color.R, v.Color.G, v.Color.B, v.Color.A)));
        }
    }
}

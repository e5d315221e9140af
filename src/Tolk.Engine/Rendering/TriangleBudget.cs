namespace Tolk.Engine.Rendering;

/// <summary>
/// Keeps a frame's meshes within a triangle count. A software rasteriser's frame time follows the
/// triangles it draws, so past the budget the draws that are smallest on screen (far decorations and
/// coins before the course and the runners near the camera) are left out, as few as it takes.
/// Screen size is the bounds' radius over its distance from the eye, a measure of how large the
/// draw looks whatever the window size.
/// </summary>
public sealed class TriangleBudget
{
    /// <summary>
    /// Triangles a frame may draw at 1280×720 on Mesa's software renderer and still keep 60 fps with
    /// room to spare: runners take up to 6,000 of it (six of about 1,000), the course, decorations,
    /// coins, enemies and effects the rest.
    /// </summary>
    public const int DefaultTriangles = 20_000;

    private float[] _keys = new float[256];
    private int[] _order = new int[256];

    public int Triangles { get; set; } = DefaultTriangles;

    /// <summary>How large a draw looks: bounds radius over distance (a draw around the eye is the largest).</summary>
    public static float ScreenSize(in Aabb bounds, float distance)
    {
        float radius = bounds.Extents.Length();
        return distance <= 1e-3f ? float.MaxValue : radius / distance;
    }

    /// <summary>
    /// Decides which draws to keep: <paramref name="keep"/>[i] is set for each draw i. Returns the
    /// triangles kept; over budget only when what remains is a single draw too large on its own.
    /// </summary>
    public int Select(ReadOnlySpan<int> triangles, ReadOnlySpan<float> screenSize, Span<bool> keep)
    {
        int n = triangles.Length;
        if (screenSize.Length != n || keep.Length < n)
        {
            throw new ArgumentException("One triangle count, one screen size and one keep flag per draw.");
        }

        keep[..n].Fill(true);
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            total += triangles[i];
        }

        if (total <= Triangles)
        {
            return total;
        }

        if (_keys.Length < n)
        {
            int size = Math.Max(n, _keys.Length * 2);
            _keys = new float[size];
            _order = new int[size];
        }

        Span<float> keys = _keys.AsSpan(0, n);
        Span<int> order = _order.AsSpan(0, n);
        screenSize.CopyTo(keys);
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }

        keys.Sort(order);
        // The largest draw always stays: a frame never goes blank for the budget.
        for (int k = 0; k < n - 1 && total > Triangles; k++)
        {
            int i = order[k];
            if (triangles[i] == 0)
            {
                continue;
            }

            keep[i] = false;
            total -= triangles[i];
        }

        return total;
    }
}

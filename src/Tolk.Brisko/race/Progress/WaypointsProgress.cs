using System.Numerics;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// Progress along the waypoint polyline, measured in the finish mark's frame with the sideways
/// axis flattened out, so only advancing toward the finish counts.
/// </summary>
public sealed class WaypointsProgress
{
    private readonly List<Waypoint> _storage = new();
    private readonly List<Vector3> _localsToPass = new();
    private readonly Comparison<Vector3> _byDistance;
    private LevelFinishMark? _sortMark;

    public WaypointsProgress() =>
        _byDistance = (a, b) => _sortMark!.GetPlanarDistanceFromLocalPoint(a).CompareTo(_sortMark.GetPlanarDistanceFromLocalPoint(b));

    public IReadOnlyList<Waypoint> Waypoints => _storage;

    public void Add(Waypoint waypoint)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        if (_storage.Contains(waypoint)) throw new InvalidOperationException("Cannot add same waypoint twice.");
        _storage.Add(waypoint);
    }

    /// <summary>0 at (or behind) the start, 1 from level with the last waypoint before the finish plane.</summary>
    public float EvaluatePassProgress(Vector3 startPosition, Vector3 currentPosition, LevelFinishMark finishMark)
    {
        ArgumentNullException.ThrowIfNull(finishMark);
        var points = _localsToPass;
        points.Clear();
        var start = finishMark.ResetSideOffsetAndInverse(startPosition);
        var startDistance = finishMark.GetPlanarDistanceFromLocalPoint(start);
        points.Add(start);
        for (var i = 0; i < _storage.Count; i++)
        {
            var local = finishMark.ResetSideOffsetAndInverse(_storage[i].Transform.Position);
            var d = finishMark.GetPlanarDistanceFromLocalPoint(local);
            if (startDistance < d && d < 0f) points.Add(local);
        }
        _sortMark = finishMark;
        points.Sort(_byDistance);
        _sortMark = null;

        var current = finishMark.ResetSideOffsetAndInverse(currentPosition);
        var currentDistance = finishMark.GetPlanarDistanceFromLocalPoint(current);
        if (currentDistance < finishMark.GetPlanarDistanceFromLocalPoint(points[0])) return 0f;
        if (currentDistance >= finishMark.GetPlanarDistanceFromLocalPoint(points[^1])) return 1f;

        var j = 1;
        while (currentDistance > finishMark.GetPlanarDistanceFromLocalPoint(points[j])) j++;
        var covered = GetSegmentsLengthSum(points, j - 1) + Vector3.Distance(current, points[j - 1]);
        var total = GetSegmentsLengthSum(points);
        return Math.Clamp(covered / total, 0f, 1f);
    }

    /// <summary>Length of the first <paramref name="count"/> segments, stopping at the end of the list.</summary>
    public static float GetSegmentsLengthSum(IReadOnlyList<Vector3> points, int count)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sum = 0f;
        for (var k = 1; k <= count && k < points.Count; k++) sum += Vector3.Distance(points[k - 1], points[k]);
        return sum;
    }

    public static float GetSegmentsLengthSum(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return GetSegmentsLengthSum(points, points.Count - 1);
    }
}

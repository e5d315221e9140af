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

    // The points to pass, in order, depend only on the start, the mark's placement and the
    // waypoints' positions, which stand still through a race: they are sorted again only when one
    // of these moved, and each frame places just the runner among them.
    private readonly List<Vector3> _passedWaypointPositions = new();
    private readonly List<float> _passDistances = new();
    private LevelFinishMark? _passMark;
    private Matrix4x4 _passMarkMatrix;
    private Vector3 _passStart;
    private float _passTotal;
    private bool _passValid;

    public WaypointsProgress() =>
        _byDistance = (a, b) => _sortMark!.GetPlanarDistanceFromLocalPoint(a).CompareTo(_sortMark.GetPlanarDistanceFromLocalPoint(b));

    public IReadOnlyList<Waypoint> Waypoints => _storage;

    public void Add(Waypoint waypoint)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        if (_storage.Contains(waypoint)) throw new InvalidOperationException("Cannot add same waypoint twice.");
        _storage.Add(waypoint);
        _passValid = false;
    }

    /// <summary>0 at (or behind) the start, 1 from level with the last waypoint before the finish plane.</summary>
    public float EvaluatePassProgress(Vector3 startPosition, Vector3 currentPosition, LevelFinishMark finishMark)
    {
        ArgumentNullException.ThrowIfNull(finishMark);
        if (!PointsToPassHold(startPosition, finishMark)) SortPointsToPass(startPosition, finishMark);
        var points = _localsToPass;
        var distances = _passDistances;

        var current = finishMark.ResetSideOffsetAndInverse(currentPosition);
        var currentDistance = finishMark.GetPlanarDistanceFromLocalPoint(current);
        if (currentDistance < distances[0]) return 0f;
        if (currentDistance >= distances[^1]) return 1f;

        var j = 1;
        while (currentDistance > distances[j]) j++;
        var covered = GetSegmentsLengthSum(points, j - 1) + Vector3.Distance(current, points[j - 1]);
        return Math.Clamp(covered / _passTotal, 0f, 1f);
    }

    private bool PointsToPassHold(Vector3 startPosition, LevelFinishMark finishMark)
    {
        if (!_passValid || _passMark != finishMark || _passStart != startPosition
            || _passMarkMatrix != finishMark.Transform.LocalToWorldMatrix || _passedWaypointPositions.Count != _storage.Count)
            return false;
        for (var i = 0; i < _storage.Count; i++)
            if (_storage[i].Transform.Position != _passedWaypointPositions[i]) return false;
        return true;
    }

    private void SortPointsToPass(Vector3 startPosition, LevelFinishMark finishMark)
    {
        var points = _localsToPass;
        points.Clear();
        _passedWaypointPositions.Clear();
        var start = finishMark.ResetSideOffsetAndInverse(startPosition);
        var startDistance = finishMark.GetPlanarDistanceFromLocalPoint(start);
        points.Add(start);
        for (var i = 0; i < _storage.Count; i++)
        {
            var position = _storage[i].Transform.Position;
            _passedWaypointPositions.Add(position);
            var local = finishMark.ResetSideOffsetAndInverse(position);
            var d = finishMark.GetPlanarDistanceFromLocalPoint(local);
            if (startDistance < d && d < 0f) points.Add(local);
        }
        _sortMark = finishMark;
        points.Sort(_byDistance);
        _sortMark = null;

        _passDistances.Clear();
        for (var i = 0; i < points.Count; i++) _passDistances.Add(finishMark.GetPlanarDistanceFromLocalPoint(points[i]));
        _passTotal = GetSegmentsLengthSum(points);
        _passMark = finishMark;
        _passMarkMatrix = finishMark.Transform.LocalToWorldMatrix;
        _passStart = startPosition;
        _passValid = true;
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

using Tolk.Engine;

namespace Tolk.Brisko.Shell;

/// <summary>
/// Time scale is 0 while any retainer is held and exactly 1 once the last one lets go; the scale
/// in force before the pause is deliberately not restored.
/// </summary>
public sealed class GamePauseService : IGamePauseService, IDisposable
{
    private readonly HashSet<object> _retainers = new(ReferenceEqualityComparer.Instance);

    public int RetainerCount => _retainers.Count;

    public bool IsPaused => _retainers.Count > 0;

    public void RetainPause(object retainer)
    {
        ArgumentNullException.ThrowIfNull(retainer);
        var before = _retainers.Count;
        if (!_retainers.Add(retainer))
            throw new InvalidOperationException("Can't retain pause multiple times for single retainer");
        if (before == 0) Time.TimeScale = 0f;
    }

    public void ReleasePause(object retainer)
    {
        ArgumentNullException.ThrowIfNull(retainer);
        var before = _retainers.Count;
        _retainers.Remove(retainer);
        if (before > 0 && _retainers.Count == 0) Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        if (_retainers.Count == 0) return;
        _retainers.Clear();
        Time.TimeScale = 1f;
    }
}

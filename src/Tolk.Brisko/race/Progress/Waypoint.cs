using Tolk.Engine;

namespace Tolk.Brisko.Gameplay;

/// <summary>A point of the course polyline; its position is the data.</summary>
public sealed class Waypoint : Component
{
    protected override void Start() => ServiceLocator.Get<WaypointsProgress>().Add(this);
}

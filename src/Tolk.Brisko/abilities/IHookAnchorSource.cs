using Tolk.Engine;

namespace Tolk.Brisko.Abilities;

/// <summary>A hook zone that names the point a runner swings from.</summary>
public interface IHookAnchorSource
{
    Transform HookAnchor { get; }
}

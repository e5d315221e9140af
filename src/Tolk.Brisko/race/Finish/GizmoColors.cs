/*
 * Supplies fixed colours with components from 0 to 1; PassTrigger is the starting GizmoColor of
 * AnyCharacterPassTrigger, and only FinishArrow is fully opaque.
 */
using System.Numerics;

namespace Tolk.Brisko.Gameplay;

/// <summary>Debug-drawing colours (RGBA) of the course markers.</summary>
public static class GizmoColors
{
    public static readonly Vector4 FinishZone = new(0.2f, 1f, 0.2f, 0.35f);
    public static readonly Vector4 FinishArrow = new(0.2f, 1f, 0.2f, 1f);
    public static readonly Vector4 Waypoint = new(1f, 0.8f, 0.1f, 0.6f);
    public static readonly Vector4 PassTrigger = new(0.3f, 0.6f, 1f, 0.5f);
}

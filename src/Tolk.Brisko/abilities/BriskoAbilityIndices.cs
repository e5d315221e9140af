namespace Tolk.Brisko.Abilities;

/// <summary>The kit ability index of each of the game's abilities.</summary>
public static class BriskoAbilityIndices
{
    public const int WingSuit = 101;
    public const int Shooting = 102;
    public const int Bumping = 103;
    public const int SpeedChangeBumped = 104;
    public const int Hook = 105;
    public const int ClimbWall = 121;
    public const int Swimming = 122;
    public const int GrassCutting = 123;
    public const int RegularRun = 124;
    public const int GroundDigging = 125;
    public const int BossFight = 126;
    public const int SpeedChangeNegative = 150;
    public const int SpeedChangePositive = 151;
    public const int AfterFinishReaction = 152;

    /// <summary>Abilities that take over the runner's pace: while one is active the regular run leaves the speed changes alone.</summary>
    public static readonly IReadOnlyList<int> Eventual = Array.AsReadOnly(new[]
    {
        Shooting, WingSuit, ClimbWall, Swimming, GrassCutting, GroundDigging, BossFight,
    });

    /// <summary>Whether <paramref name="abilityIndex"/> is one of <see cref="Eventual"/>.</summary>
    public static bool IsEventual(int abilityIndex)
    {
        for (var i = 0; i < Eventual.Count; i++) if (Eventual[i] == abilityIndex) return true;
        return false;
    }
}

/// <summary>Identifiers of the kit interactables on the course.</summary>
public static class BriskoInteractableIds
{
    /// <summary>Grass, cut with the grass cutter.</summary>
    public const int Grass = 123;

    /// <summary>Ground dug with the shovel.</summary>
    public const int DigGround = 124;
}

/// <summary>Named events the character's animations raise through the kit's event handler.</summary>
public static class BriskoCharacterAnimationEvents
{
    public const string OnAnimatorClimbingWallLeft = "OnAnimatorClimbingWallLeft";
    public const string OnAnimatorClimbingWallRight = "OnAnimatorClimbingWallRight";
}

/// <summary>
/// How the runners' abilities recognise course objects: the kit's <c>ObjectIdentifier</c> values and
/// layers that sections put on their trigger volumes.
/// </summary>
public static class BriskoCourseObjects
{
    /// <summary>Object identifier of a climbable wall's trigger volume (climbing goes along that object's up axis).</summary>
    public const int ClimbWallId = 121;

    /// <summary>Object identifier of a breakable barrier's trigger volume (it or a parent carries the barrier).</summary>
    public const int BarrierId = 130;

    /// <summary>Layer of water trigger volumes; characters do not collide with it.</summary>
    public const int WaterLayer = Kit.LayerManager.Water;

    /// <summary>Layer of enemies' trigger colliders; shots hit it and runners bump into it.</summary>
    public const int EnemyLayer = Kit.LayerManager.Enemy;
}

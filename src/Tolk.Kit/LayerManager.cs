using Tolk.Engine.Physics;

namespace Tolk.Kit;

/// <summary>The kit's physics layers and the masks queries use.</summary>
public static class LayerManager
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Enemy = 26;
    public const int MovingPlatform = 27;
    public const int VisualEffect = 28;
    public const int Invisible = 29;
    public const int SubCharacter = 30;
    public const int Character = 31;

    /// <summary>Everything a ray may hit except invisible walls, characters and water.</summary>
    public const int IgnoreInvisibleCharacterWaterLayers =
        ~((1 << IgnoreRaycast) | (1 << TransparentFX) | (1 << UI) | (1 << VisualEffect) | (1 << Invisible)
          | (1 << SubCharacter) | (1 << Character) | (1 << Water));

    public const int IgnoreInvisibleCharacterLayers =
        ~((1 << IgnoreRaycast) | (1 << TransparentFX) | (1 << UI) | (1 << VisualEffect) | (1 << Invisible)
          | (1 << SubCharacter) | (1 << Character));

    public const int IgnoreInvisibleLayers =
        ~((1 << IgnoreRaycast) | (1 << TransparentFX) | (1 << UI) | (1 << VisualEffect) | (1 << Invisible));

    /// <summary>What a character's capsule is stopped by: level geometry and invisible walls, not other characters, water or effects.</summary>
    public const int SolidObjectLayers =
        ~((1 << TransparentFX) | (1 << UI) | (1 << VisualEffect) | (1 << SubCharacter) | (1 << Character) | (1 << Water));

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Characters pass through each other and effects touch nothing. Safe to call again.</summary>
    public static void SetupLayerCollisions(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetLayerCollision(Character, Character, false);
        world.SetLayerCollision(Character, SubCharacter, false);
        world.SetLayerCollision(SubCharacter, SubCharacter, false);
        for (var i = 0; i < PhysicsWorld.LayerCount; i++) world.SetLayerCollision(VisualEffect, i, false);
    }
}

namespace Tolk.Brisko.Authoring;

/// <summary>The item names level files and the balancing tool use.</summary>
public static class SectionItems
{
    public const string Hook = "hook";
    public const string ClimbingAxe = "axe";
    public const string WingSuit = "wingsuit";
    public const string SwimmingSuit = "swimsuit";
    public const string Revolver = "revolver";
    public const string GrassCutter = "cutter";
    public const string DiggingShovel = "shovel";
}

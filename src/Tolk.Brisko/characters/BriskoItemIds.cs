namespace Tolk.Brisko.Characters;

/// <summary>
/// Numeric IDs of the game's item types. Each is the number of the ability the item enables, so the
/// IDs are sparse (103, 104 and 124 are not items).
/// </summary>
public static class BriskoItemIds
{
    public const int WingSuit = 101;
    public const int Revolver = 102;
    public const int Hook = 105;
    public const int ClimbingAxe = 121;
    public const int SwimmingSuit = 122;
    public const int GrassCutter = 123;
    public const int DiggingShovel = 125;
}

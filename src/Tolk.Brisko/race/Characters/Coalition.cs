/*
 * Sides by which CharactersStorage groups racers; None is the default value.
 */
namespace Tolk.Brisko.Gameplay;

public enum Coalition
{
    None = 0,
    Player = 1,
    Bot = 2,
}

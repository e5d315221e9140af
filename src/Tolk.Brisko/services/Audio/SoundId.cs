namespace Tolk.Brisko.Services;

/// <summary>The game's sound effects.</summary>
public enum SoundId
{
    Coin = 0,
    Shot = 1,
    Bump = 2,
    Splash = 3,
    Hook = 4,
    Finish = 5,
    Button = 6,
    /// <summary>Air rushing past: the wingsuit glide.</summary>
    Whoosh = 7,
    /// <summary>A short dry strike: cutting grass, digging, the climbing axe.</summary>
    Chop = 8,
}

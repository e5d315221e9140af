using Tolk.Engine;

namespace Tolk.Brisko.Ui;

/// <summary>Which gameplay interface a level uses.</summary>
public enum GameplayUiKind
{
    None = 0,
    Normal = 1,
    Tutorial_PistolAxeWingSuit = 2,
    Tutorial_Hook = 3,
}

/// <summary>
/// The level's <see cref="GameplayUiKind"/> as a registry entry: the registry holds reference types,
/// so the level's bootstrap registers the kind wrapped in this.
/// </summary>
public sealed class LevelUiKind(GameplayUiKind kind)
{
    public GameplayUiKind Kind { get; } = kind;

    /// <summary>Registers <paramref name="kind"/> for <paramref name="scene"/> (the gameplay scene).</summary>
    public static void Register(Scene scene, GameplayUiKind kind)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ServiceLocator.Register(new LevelUiKind(kind), scene);
    }

    /// <summary>A kind by its name in level data; "Default" (and no name) is the ordinary interface.</summary>
    public static bool TryParse(string? name, out GameplayUiKind kind)
    {
        if (string.IsNullOrEmpty(name) || name == "Default")
        {
            kind = GameplayUiKind.Normal;
            return true;
        }
        return Enum.TryParse(name, ignoreCase: false, out kind) && Enum.IsDefined(kind) && kind != GameplayUiKind.None;
    }

    /// <summary>The kind registered globally or for the active scene; fails when none is.</summary>
    public static GameplayUiKind Get() => ServiceLocator.Get<LevelUiKind>().Kind;
}

using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Kit.Abilities;

namespace Tolk.Brisko.Characters;

/// <summary>
/// Puts the bots and the boss fight into the game: the boss-fight scene's builder, the boss-fight
/// parts of every runner and the bots' minds (through the character template's parts), and, while a
/// boss level is instantiated, its boss.
/// </summary>
public static class BotsAndBoss
{
    public const string RunnerPartKey = "BotsAndBoss";

    /// <summary>Call once at start-up, with the runtime's scene manager, before the first level loads.</summary>
    public static void Install(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.RegisterBuilder(BriskoScenes.BossFight, BossFightScene.Build);
        RunnerTemplate.AddPart(RunnerPartKey, AddToRunner);
        LevelBootstrap.Registering -= OnLevelRegistering;
        LevelBootstrap.Registering += OnLevelRegistering;
    }

    /// <summary>Takes the runner parts and the level hook out again (the scene builder stays registered).</summary>
    public static void Uninstall()
    {
        RunnerTemplate.RemovePart(RunnerPartKey);
        LevelBootstrap.Registering -= OnLevelRegistering;
    }

    /// <summary>
    /// Every runner fights the boss with the revolver, starting by itself once it may, and serves the
    /// boss-fight panel's requests naming it; bots also get their mind, with the level's skill.
    /// </summary>
    public static void AddToRunner(RunnerParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // The template may carry the fight in its own ability order already.
        if (parts.Locomotion.GetAbility<BossFight>() is null)
            parts.Locomotion.AddAbility(new BossFight { ItemTypeToUse = BriskoItemTypes.Revolver, StartType = AbilityStartType.Automatic });
        if (parts.Root.GetComponent<BossFightUseStart>() is null)
            parts.Root.AddComponent<BossFightUseStart>().Locomotion = parts.Locomotion;
        if (parts.Setup.Coalition == Coalition.Bot && parts.Root.GetComponent<BotBrain>() is null)
            BotBrain.Install(parts.Root, parts.Setup.Skill);
    }

    private static void OnLevelRegistering(Scene scene, LevelBootstrap bootstrap)
    {
        if (bootstrap.Level is not LevelFile level) return;
        if (level.HasBoss)
        {
            var finish = ServiceLocator.Get<LevelFinishMark>(scene);
            // As wide as the course the level builds, so a shot from any lane lands.
            var width = Math.Max(level.Bots.Count + 1, 4) * CourseBuilder.LaneWidth + 1.2f;
            BossTemplate.Place(bootstrap.GameObject, finish.Transform.Position, width, level.BossHealth);
        }
    }
}

using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell.Levels;
using Tolk.Engine;
using Tolk.Kit.Abilities;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The bots and the boss fight of the game: the boss-fight parts of every runner and the bots' minds (<see cref="AddToRunner"/>), and, while a boss level is
/// instantiated, its boss (<see cref="PlaceBoss"/>).
/// </summary>
public static class BotsAndBoss
{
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

    /// <summary>A level's registration of the game: a boss level gets its boss before the finish.</summary>
    public static void PlaceBoss(Scene scene, LevelBootstrap bootstrap)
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

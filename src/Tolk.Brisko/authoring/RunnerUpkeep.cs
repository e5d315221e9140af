using Tolk.Brisko.Characters;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>The course-side components every runner of a level carries, added unless the character template already has them.</summary>
public static class RunnerUpkeep
{
    public static CharacterLocomotion Add(CharacterLocomotion locomotion)
    {
        var go = locomotion.GameObject;
        if (go.GetComponent<DontMoveUntilLevelStart>() is null)
            go.AddComponent<DontMoveUntilLevelStart>().Locomotion = locomotion;
        if (go.GetComponent<EnemyHitFeedback>() is null)
        {
            var feedback = go.AddComponent<EnemyHitFeedback>();
            feedback.Locomotion = locomotion;
            feedback.EnemyHitTemplate = EnemyTemplate.HitEffect;
        }
        if (go.GetComponent<CharacterEffects>() is null) CharacterEffects.AddTo(locomotion);
        return locomotion;
    }
}

/*
 * Assembles one runner under the level root from its spec: a game object at the spec's position,
 * its locomotion, the components that depend on it, then the visible body. The returned locomotion
 * is the caller's handle to the new runner.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>The one character template every runner of a level comes from.</summary>
public static class RunnerTemplate
{
    public static CharacterLocomotion Build(GameObject levelRoot, RunnerSpec spec)
    {
        var runner = new GameObject(spec.Coalition == Coalition.Player ? "Player" : "Bot", levelRoot.Transform);
        runner.Transform.Position = spec.Position;
        // Added first because the coalition tag and the finish tracker below are handed this
        // instance.
        var locomotion = runner.AddComponent<CharacterLocomotion>();
        runner.AddComponent<CharacterCoalitionTag>().Init(spec.Coalition, locomotion);
        runner.AddComponent<LevelFinishMarkPassTracker>().Locomotion = locomotion;
        runner.AddComponent<Shell.RunnerSkill>().Value = spec.Skill;
        RunnerLooks.Build(runner, spec.Color);
        runner.AddComponent<BlobShadowCaster>();
        return locomotion;
    }
}

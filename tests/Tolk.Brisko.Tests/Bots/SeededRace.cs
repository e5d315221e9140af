using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;
using Tolk.Utils;

namespace Tolk.Brisko.Tests.Bots;

/// <summary>One runner's race: its skill (1 for the player), place and finish time (null: did not finish).</summary>
public sealed record RunnerResult(string Name, Coalition Coalition, float Skill, int Place, float? FinishTime);

/// <summary>
/// Plays one level of the real game headless with the autoplay pilot, from a content folder holding
/// only that level, and keeps the level running until every runner has finished (the pilot's tap on
/// the result's continue button is held back), so every runner's finish time is known.
/// </summary>
public static class SeededRace
{
    private const string ContinueButton = "ContinueButton";

    public static IReadOnlyList<RunnerResult> Run(string levelJson, int seed, float limitSeconds = 240f, Action<HeadlessHost>? atFinish = null)
    {
        var content = Path.Combine(Path.GetTempPath(), "brisko-race", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(content, "data-dir");
        CopyContent(Application.ContentFolder, content, levelJson);
        var savedContent = Application.ContentFolder;
        var continueIndex = Array.IndexOf(AutoPilot.TapTargets, ContinueButton);
        try
        {
            Application.ContentFolder = content;
            using var host = new HeadlessHost(1f / 60f, seed);
            GlobalRandom.Generator = host.Runtime.Random;
            BriskoGame.Install(host.Runtime, new BriskoSettings { DataFolder = data, AdsEnabled = false, Seed = seed }, host.Assistant);
            BotsAndBoss.Install(host.Runtime.Scenes);
            AutoPilot.Install(host.Runtime, host.Assistant);
            // The result would move on to the next level before the last bots are in.
            if (continueIndex >= 0) AutoPilot.TapTargets[continueIndex] = ContinueButton + "(held)";

            CharactersStorage? characters = null;
            ILevelPlaces? places = null;
            var finishes = new Dictionary<CharacterLocomotion, float>();
            var startTime = float.NaN;
            for (var frame = 0; frame < 600 && characters is null; frame++)
            {
                host.Frame();
                var gameplay = host.Runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay);
                if (gameplay is null || ServiceLocator.Resolve<ILevelPlaces>(gameplay) is not { } found) continue;
                places = found;
                characters = ServiceLocator.Get<CharactersStorage>(gameplay);
                var broker = ServiceLocator.Get<IMessageBroker>(gameplay);
                broker.Receive<LevelStartedMessage>().Subscribe(_ => startTime = Time.TimeSinceStart);
                broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => finishes[m.Locomotion] = Time.TimeSinceStart - startTime);
            }

            if (characters is null) throw new InvalidOperationException("The level never came up.");
            var all = new List<CharacterLocomotion>();
            var finishedFired = false;
            var limitFrames = (int)(limitSeconds * 60);
            for (var frame = 0; frame < limitFrames; frame++)
            {
                host.Frame();
                characters.GetAll(all);
                if (!finishedFired && characters.GetPlayer() is { } player && finishes.ContainsKey(player))
                {
                    finishedFired = true;
                    atFinish?.Invoke(host);
                }

                if (all.Count > 0 && finishes.Count >= all.Count) break;
            }

            var results = new List<RunnerResult>();
            foreach (var c in characters.GetAll())
            {
                var tag = c.GetComponent<CharacterCoalitionTag>();
                results.Add(new RunnerResult(
                    tag?.Player?.Name ?? c.GameObject.Name,
                    tag?.Coalition ?? Coalition.None,
                    c.GetComponent<RunnerSkill>()?.Value ?? 1f,
                    places!.GetPlaceProp(c).CurrentValue,
                    finishes.TryGetValue(c, out var t) ? MathF.Round(t, 2) : null));
            }

            return results;
        }
        finally
        {
            if (continueIndex >= 0) AutoPilot.TapTargets[continueIndex] = ContinueButton;
            Application.ContentFolder = savedContent;
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }

    private static void CopyContent(string from, string to, string levelJson)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("levels", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var levels = Path.Combine(to, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "race.json"), levelJson);
        File.WriteAllText(Path.Combine(levels, "catalogue.json"),
            "{ \"levels\": [ { \"guid\": \"5e3d9a7c1b2f4e6d8a0c9b1e2f3a4d01\", \"file\": \"race.json\" } ] }");
    }
}

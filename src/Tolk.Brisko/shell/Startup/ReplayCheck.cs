using Tolk.Brisko.Authoring;
using Tolk.Brisko.Replays;
using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>Whether a replay can be played on this game's content, and at which level index.</summary>
public static class ReplayCheck
{
    /// <summary>
    /// The level index to play <paramref name="replay"/> at: its own when the catalogue still has its
    /// level file there, else that file's place in the catalogue. A level file that is gone or whose
    /// content changed since the recording throws a <see cref="ReplayException"/>.
    /// </summary>
    public static int LevelIndexFor(Replay replay, ContentLibrary content, string replayName)
    {
        var levels = content.Levels;
        if (levels.Count == 0) throw new ReplayException($"{replayName}: the game has no playable level");
        var index = -1;
        if (Path.GetFileName(levels[replay.LevelIndex % levels.Count].level.FileName) == replay.LevelFile) index = replay.LevelIndex;
        for (var i = 0; index < 0 && i < levels.Count; i++)
            if (Path.GetFileName(levels[i].level.FileName) == replay.LevelFile) index = i;
        if (index < 0) throw new ReplayException($"{replayName}: level: {replay.LevelFile} is not a playable level of the catalogue");
        var (_, hash) = ReplayRecorder.LevelFileOf(content, index);
        if (hash != replay.LevelHash)
            throw new ReplayException($"{replayName}: level: {replay.LevelFile} has changed since this replay was recorded (its content hash differs); record it again");
        return index;
    }

    /// <summary>
    /// Settings that play <paramref name="replay"/> at <paramref name="levelIndex"/> with the recorded
    /// seed and progress, the progress stored in <paramref name="playFolder"/> (a folder of its own,
    /// so nobody's progress changes). No ads: the recorded ones paused the race, they took no part in it.
    /// The window and sound follow <paramref name="player"/> (defaults when null).
    /// </summary>
    public static BriskoSettings SettingsFor(Replay replay, int levelIndex, string playFolder, TextWriter? raceOutput = null, GameSettings? player = null)
    {
        var prefs = new PrefsStore(playFolder);
        prefs.SetInt(PrefsKeys.LevelIndex, levelIndex);
        prefs.SetInt(PrefsKeys.CurrencyCoins, replay.Coins);
        prefs.SetInt(PrefsKeys.LevelCount, replay.LevelCount);
        if (!prefs.Flush(TimeSpan.FromSeconds(10))) throw new ReplayException($"cannot prepare the replay's folder: {prefs.SaveProblem}");
        return new BriskoSettings { DataFolder = playFolder, Seed = replay.Seed, AdsEnabled = false, Replay = replay, RaceOutput = raceOutput, PlayerSettings = player ?? new GameSettings() };
    }
}

using Tolk.Brisko.Characters;
using Tolk.Engine;

namespace Tolk.Brisko.Replays;

/// <summary>
/// The level's own clock, the one replays are timed by: it starts as a level is instantiated, counts
/// the frames in which game time moves (a pause adds none) and the fixed steps, and at that moment
/// draws every random generator afresh from the run's seed and the level index and restarts the fixed
/// steps' cadence, so a level plays to the same result whether it is the first of a run or the fiftieth.
/// </summary>
public sealed class RaceClock : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly FrameEdge _start;
    private readonly FrameEdge _end;

    private RaceClock(Runtime runtime)
    {
        _runtime = runtime;
        _start = new FrameEdge(FramePhase.Input, this, atEnd: false);
        _end = new FrameEdge(FramePhase.Render, this, atEnd: true);
    }

    public FramePhase Phase => FramePhase.FixedStep;

    /// <summary>Whether a level has begun in this runtime.</summary>
    public bool Running { get; private set; }

    /// <summary>The level's moving frames before this one (the current frame's number, from 0).</summary>
    public int Tick { get; private set; }

    /// <summary>Fixed steps run since the level began.</summary>
    public int Steps { get; private set; }

    public int LevelIndex { get; private set; }

    /// <summary>Start of a frame in which game time moves, before its fixed steps.</summary>
    public event Action? FrameStarted;

    /// <summary>After each fixed step.</summary>
    public event Action? StepEnded;

    /// <summary>End of a frame in which game time moved, before <see cref="Tick"/> counts it.</summary>
    public event Action? FrameEnded;

    /// <summary>A level began in the scene given: the clock reads 0 and the generators are drawn afresh.</summary>
    public event Action<Scene>? LevelBegun;

    public static RaceClock Install(Runtime runtime)
    {
        var clock = runtime.GetSystem<RaceClock>();
        if (clock is not null) return clock;
        clock = new RaceClock(runtime);
        runtime.AddSystem(clock);
        runtime.AddSystem(clock._start);
        runtime.AddSystem(clock._end);
        return clock;
    }

    public static RaceClock? Of(Runtime? runtime) => runtime?.GetSystem<RaceClock>();

    /// <summary>The seed of a level's draws: the same run seed and level index always give the same one.</summary>
    public static int LevelSeed(int runSeed, int levelIndex)
    {
        // splitmix64: neighbouring seeds and levels get unrelated streams.
        var z = ((ulong)(uint)runSeed << 32 | (uint)levelIndex) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>Called just before the level's objects are made.</summary>
    public void BeginLevel(int runSeed, int levelIndex, Scene scene)
    {
        var seed = LevelSeed(runSeed, levelIndex);
        _runtime.Seed(seed);
        EnemyDraws.Seed(_runtime, LevelSeed(seed, levelIndex));
        _runtime.ResetFixedStepPhase();
        LevelIndex = levelIndex;
        Tick = 0;
        Steps = 0;
        Running = true;
        LevelBegun?.Invoke(scene);
    }

    public void Run(Runtime runtime)
    {
        if (!Running) return;
        Steps++;
        StepEnded?.Invoke();
    }

    private void Edge(bool atEnd)
    {
        if (!Running || _runtime.Time.DeltaTime <= 0f) return;
        if (!atEnd)
        {
            FrameStarted?.Invoke();
            return;
        }
        FrameEnded?.Invoke();
        Tick++;
    }

    private sealed class FrameEdge(FramePhase phase, RaceClock clock, bool atEnd) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public void Run(Runtime runtime) => clock.Edge(atEnd);
    }
}

using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Xunit;

namespace Tolk.Brisko.Tests.Abilities;

public sealed class HookSteadyStateTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Three_runners_swing_across_the_gap_lap_after_lap_on_the_handles_made_with_them()
    {
        var (_, handles) = Laps(out var swings);
        Assert.True(swings >= 6, $"{swings} swings");
        // Every swing of a runner took out the one handle it was made with.
        Assert.All(handles, h => Assert.Single(h));
    }

    /// <summary>
    /// Bytes allocated over 900 frames of three runners (the player and two bots) swinging across a gap
    /// lap after lap, after a first lap (checked by the allocation harness).
    /// </summary>
    public long BytesOfSwingsAfterTheFirstLap() => Laps(out _).Bytes;

    private (long Bytes, List<HashSet<HookHandle>> Handles) Laps(out int swings)
    {
        _scene.Floor(-5f, 10f);
        _scene.Floor(30f, 80f);
        _scene.HookVolume();
        var runners = new List<RunnerParts>();
        var handles = new List<HashSet<HookHandle>>();
        for (var i = 0; i < 3; i++)
        {
            var r = _scene.Runner(new Vector3(-3f + 3f * i, 0.05f, 0), i == 0 ? Coalition.Player : Coalition.Bot);
            RunnerScene.Hold(r, BriskoItemTypes.Hook);
            runners.Add(r);
            handles.Add(new HashSet<HookHandle>());
        }

        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                _scene.Frames(1);
                for (var i = 0; i < runners.Count; i++)
                {
                    var r = runners[i];
                    if (r.Locomotion.GetAbility<Hook>()!.Handle is { } h) handles[i].Add(h);
                    var t = r.Root.Transform;
                    if (t.Position.Z > 45f) r.Locomotion.SetPositionAndRotation(new Vector3(t.Position.X, 0.05f, 0), t.Rotation);
                }
            }
        }

        // A first lap: every buffer a swing uses has its size.
        Frames(300);
        var swingsBefore = 0;
        foreach (var r in runners) r.Locomotion.AbilityActiveChanged += (a, on) => { if (on && a is Hook) swingsBefore++; };
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(900);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        swings = swingsBefore;
        _scene.AssertNoErrors();
        return (bytes, handles);
    }
}

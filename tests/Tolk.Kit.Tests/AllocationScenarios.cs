using System.Numerics;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Kit.Tests;

/// <summary>Steady-state scenarios whose allocations the allocation harness checks, each alone in its own process.</summary>
public sealed class AllocationScenarios : IDisposable
{
    private const float LapLength = 100f;

    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Bytes 600 frames of six armed runners lapping through detection zones allocate after a warm-up lap.</summary>
    public long SixRunnersLapping()
    {
        _scene.Floor(-10f, LapLength + 20f, width: 40f);
        // Detection zones every few metres, so contacts keep coming while measuring.
        for (var z = 4f; z < LapLength; z += 6f) _scene.Trigger("Zone", new Vector3(0, 1, z), new Vector3(30, 2, 1));
        var revolver = new ItemType(102, "Revolver");
        var runners = new List<CharacterLocomotion>();
        for (var i = 0; i < 6; i++)
        {
            var runner = _scene.Runner(new Vector3(-10 + 4 * i, 0, 0), name: "Runner" + i);
            runner.AddAbility(new Fall());
            runner.AddAbility(new ExitStops { StartType = AbilityStartType.Automatic });
            runner.AddAbility(new SpeedChange { Index = 151, SpeedChangeMultiplier = 1.2f });
            runner.AddAbility(new SpeedChange { Index = 150, SpeedChangeMultiplier = 0.8f });
            KitScene.Arm(runner);
            KitScene.GiveItem(runner, revolver, o => o.AddComponent<ShootableWeapon>());
            runner.GameObject.AddComponent<LocalLookSource>();
            runners.Add(runner);
        }
        _scene.Host.Frame();
        for (var i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            r.TryStartAbility(r.GetAbility<SpeedChange>(i % 2 == 0 ? 151 : 150)!);
            r.GetItemAbility<EquipUnequip>()!.StartEquipUnequip(0);
        }

        // The first lap touches every trigger once (a collider sizes its contact buffer on first use).
        var laps = 0;
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                _scene.Host.Frame();
                for (var i = 0; i < runners.Count; i++)
                {
                    var t = runners[i].Transform;
                    if (t.Position.Z < LapLength) continue;
                    runners[i].SetPositionAndRotation(new Vector3(t.Position.X, 0, 0), t.Rotation);
                    laps++;
                }
            }
        }
        Frames(1200);
        var lapsBefore = laps;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(_scene.Host.Runtime.TakeErrors());
        Assert.True(laps > lapsBefore, "the measured frames should include a lap restart");
        Assert.All(runners, r => Assert.True(r.Grounded));
        return allocated;
    }
}

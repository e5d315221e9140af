using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class FinishSteadyStateTests : IDisposable
{
    private readonly RunnerScene _scene = new(finishZ: 30f);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Bots_one_behind_another_each_announce_their_finish_once_in_the_order_they_cross()
    {
        var (_, order) = Finishes();
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
    }

    /// <summary>
    /// Bytes allocated from just after the first of four bots crossed the finish until the last has
    /// (checked by the allocation harness): the later finishes and the frames between them.
    /// </summary>
    public long BytesOfTheLaterFinishes() => Finishes().Bytes;

    private (long Bytes, List<int> Order) Finishes()
    {
        _scene.Floor(-30f, 120f);
        var bots = new List<CharacterLocomotion>();
        for (var i = 0; i < 4; i++)
            bots.Add(_scene.Runner(new Vector3(-3f + 2f * i, 0.05f, -6f * i), Coalition.Bot).Locomotion);
        var order = new List<int>(4);
        using var finishes = _scene.Broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => order.Add(bots.IndexOf(m.Locomotion)));

        Assert.True(_scene.RunUntil(() => order.Count == 1, 20f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 3000 && order.Count < 4; f++) _scene.Frames(1);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _scene.Frames(30);
        Assert.Equal(4, order.Count);
        _scene.AssertNoErrors();
        return (bytes, order);
    }
}

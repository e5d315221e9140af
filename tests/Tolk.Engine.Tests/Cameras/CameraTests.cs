/*
 * Covers the path from world to screen and the way virtual cameras drive the real one. CameraBrain
 * picks the enabled virtual camera with the highest priority and, as frames run, moves the main
 * camera to it by cut or blend. Following, aiming and impulse shakes reach the main camera through
 * the same step. Tests therefore change a virtual camera, run frames and then read the main
 * camera's transform.
 */
using System.Numerics;
using Tolk.Engine.Cameras;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private static readonly Vector2 Screen = new(1920, 1080);
    /// <summary>
    /// A frame lasts 0.1 s, so ten frames make one second; the frame counts in the blend and shake
    /// tests depend on this.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private readonly Camera _main;

    public CameraTests()
    {
        _host.Runtime.Scenes.CreateScene("Cams");
        var go = new GameObject("Main") { Tag = Camera.MainCameraTag };
        _main = go.AddComponent<Camera>();
        // At 90 degrees half the screen height, 540 pixels, spans one unit at depth 1. A point at
        // x = -1 and depth 10 thus lands 54 pixels right of centre, at 1014.
        _main.FieldOfView = 90f;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    // Camera at the origin looking along +Z; world -X is screen right.
    [InlineData(0f, 0f, 10f, 960f, 540f)]
    [InlineData(-1f, 0f, 10f, 1014f, 540f)]
    [InlineData(0f, 1f, 10f, 960f, 486f)]
    [InlineData(2f, -2f, 20f, 906f, 594f)]
    public void WorldPointInFrontLandsOnScreenAndItsRayGoesBack(float x, float y, float z, float sx, float sy)
    {
        Assert.Same(_main, Camera.Main);
        var world = new Vector3(x, y, z);
        var p = _main.WorldToScreenPoint(world, Screen);
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        // Z carries the depth in front of the camera in world units.
        Assert.Equal(z, p.Z, 4);

        var ray = _main.ScreenPointToRay(new Vector2(p.X, p.Y), Screen);
        var toPoint = Vector3.Normalize(world - _main.Transform.Position);
        Assert.True(Vector3.Dot(ray.Direction, toPoint) > 0.99999f);
    }

    [Fact]
    public void TurnedCameraStillCentresWhatItLooksAt()
    {
        _main.Transform.Position = new Vector3(5, 3, -2);
        _main.Transform.LookAt(new Vector3(-4, 1, 7));
        var p = _main.WorldToScreenPoint(new Vector3(-4, 1, 7), Screen);
        Assert.Equal(960f, p.X, 2);
        Assert.Equal(540f, p.Y, 2);
        Assert.True(p.Z > 0);
    }

    /// <summary>
    /// Creation order counts: between equal priorities the one enabled last wins.
    /// </summary>
    private static VirtualCamera Vcam(string name, Vector3 position, int priority)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.Transform.Position = position;
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void HigherPriorityTakesOverWithABlendAndGivesBackOnDisable()
    {
        var low = Vcam("Low", Vector3.Zero, 10);
        var high = Vcam("High", new Vector3(10, 0, 0), 20);
        // Switched off before the first frame, so Low goes live directly and the later takeover
        // starts from a settled camera.
        high.Enabled = false;
        CameraBrain.For(_host.Runtime).BlendSeconds = 1f;
        _host.Frame();
        Assert.Same(low, CameraBrain.For(_host.Runtime).Live);
        Assert.Equal(Vector3.Zero, _main.Transform.Position);

        high.Enabled = true;
        _host.Frames(5);
        var brain = CameraBrain.For(_host.Runtime);
        Assert.Same(high, brain.Live);
        Assert.True(brain.IsBlending);
        // Half-way in time is half-way in place with the eased blend.
        Assert.Equal(5f, _main.Transform.Position.X, 3);
        _host.Frames(5);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, _main.Transform.Position.X, 3);

        high.Enabled = false;
        _host.Frames(2);
        Assert.Same(low, brain.Live);
        // Two of the ten blend frames have passed, so the camera must be between both places
        // rather than jump back.
        Assert.InRange(_main.Transform.Position.X, 0.1f, 9.9f);
        _host.Frames(8);
        Assert.Equal(0f, _main.Transform.Position.X, 3);
    }

    [Fact]
    public void EqualPriorityGoesToTheOneEnabledLastAndZeroBlendCuts()
    {
        var a = Vcam("A", Vector3.Zero, 10);
        var b = Vcam("B", new Vector3(0, 5, 0), 10);
        var brain = CameraBrain.For(_host.Runtime);
        brain.BlendSeconds = 0f;
        _host.Frame();
        Assert.Same(b, brain.Live);
        // Switching A off and on makes it the most recently enabled, which takes the tie away from
        // B.
        a.Enabled = false;
        a.Enabled = true;
        _host.Frame();
        Assert.Same(a, brain.Live);
        Assert.Equal(Vector3.Zero, _main.Transform.Position);
    }

    [Fact]
    public void FollowSnapsWhenEnabledThenDampsAndTurnsOffsetWithTarget()
    {
        var target = new GameObject("Runner").Transform;
        target.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        var v = Vcam("Follow", Vector3.Zero, 10);
        v.Follow = target;
        v.LookAt = target;
        // The offset is in the target's own axes. Turned 90 degrees about Y, its +Z points along
        // world +X, so (0, 2, -5) becomes (-5, 2, 0).
        v.FollowOffset = new Vector3(0, 2, -5);
        v.OffsetSpace = FollowSpace.Target;
        v.PositionDamping = 0.5f;
        _host.Frame();
        // Behind a target facing +X is -X.
        AssertNear(new Vector3(-5, 2, 0), _main.Transform.Position);
        AssertNear(Vector3.Normalize(new Vector3(5, -2, 0)), _main.Transform.Forward);

        target.Position = new Vector3(10, 0, 0);
        _host.Frame();
        // The new goal is X = 5. One frame of damping must leave the camera short of it but
        // clearly moved from -5.
        Assert.InRange(_main.Transform.Position.X, -4.9f, 4.9f);
    }

    [Fact]
    public void ImpulseShakesTheListeningLiveCameraAndDecaysToZero()
    {
        var v = Vcam("Player", new Vector3(1, 2, 3), 10);
        v.GameObject.AddComponent<ImpulseListener>();
        var source = new GameObject("Shot").AddComponent<ImpulseSource>();
        source.Duration = 0.5f;
        source.Amplitude = 1f;
        source.Frequency = 3f;
        _host.Frame();
        var brain = CameraBrain.For(_host.Runtime);
        Assert.Equal(Vector3.Zero, brain.ShakeOffset);

        source.GenerateImpulse(2f);
        var peak = 0f;
        // The impulse lasts 0.5 s, or five frames. These four fall within it, and the two after
        // the loop carry it past its end.
        for (var i = 0; i < 4; i++)
        {
            _host.Frame();
            peak = MathF.Max(peak, brain.ShakeOffset.Length());
            // Shakes along the impulse's direction only.
            Assert.Equal(0f, brain.ShakeOffset.X);
            Assert.Equal(0f, brain.ShakeOffset.Z);
        }
        Assert.True(peak > 0.1f);

        _host.Frames(2);
        Assert.Equal(Vector3.Zero, brain.ShakeOffset);
        // Compared exactly, so the shake may not leave any drift behind in the camera's position.
        Assert.Equal(new Vector3(1, 2, 3), _main.Transform.Position);
        AssertNear(Vector3.UnitZ, _main.Transform.Forward);
    }

    [Fact]
    public void CameraWithoutListenerIsNotShaken()
    {
        Vcam("Calm", Vector3.Zero, 10);
        var source = new GameObject("Shot").AddComponent<ImpulseSource>();
        source.GenerateImpulse();
        _host.Frames(2);
        Assert.Equal(Vector3.Zero, _main.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

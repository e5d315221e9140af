/*
 * Runs particle systems on a headless host with frames of 0.01 s and checks emission, lifetime,
 * motion, shapes and drawing. Make builds a system whose particles outlive the test and which
 * emits nothing steadily, and each test then overrides what it is about. Counts are read from the
 * system itself, while positions, colours and sizes are read back from the mesh in the render
 * system's latest frame. Those reads depend on the vertex layout: 7 vertices for a disc, with the
 * centre first, and 4 for a quad or a stretched sprite. Two public methods also measure the bytes
 * allocated by running systems.
 */
using System.Numerics;
using Tolk.Engine.Cameras;
using Tolk.Engine.Hosting;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Short frames keep the times in the tests close to whole frames: 0.25 s is 25 of them.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.01f);

    public ParticleSystemTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use, so it shows the latest rendered frame and is not a snapshot to keep.
    /// </summary>
    private RenderFrame Frame => _host.Runtime.GetSystem<RenderSystem>()!.Frame;

    /// <summary>A system with long-lived particles and no steady rate, so counts show exactly what was emitted.</summary>
    private static ParticleSystem Make(string name = "Fx", Action<ParticleSystem>? setup = null)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 100f;
        ps.Emission.RateOverTime = 0f;
        // A fixed seed makes random directions, lifetimes and rotations repeat from run to run.
        ps.Seed(7);
        // Runs after the defaults, so a test can override them, but also after AddComponent, so
        // the system may already be playing. Switching PlayOnEnable off here does not undo that;
        // tests that care call Stop or toggle the object.
        setup?.Invoke(ps);
        return ps;
    }

    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        // After the position is set, since the direction to the target is worked out from where
        // the camera stands.
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Looping with a 1 s cycle for 2.75 s gives starts at 0, 1 and 2 s (30 particles) and second
    /// bursts at 0.5, 1.5 and 2.5 s (15), 45 in all. With a 0.6 s cycle for 1.3 s it is starts at
    /// 0, 0.6 and 1.2 s (30) and second bursts at 0.5 and 1.1 s (10), 40 in all.
    /// </summary>
    [Theory]
    // duration, loop, seconds run, expected live count (bursts of 10 at 0 s and 5 at 0.5 s each cycle)
    [InlineData(1f, false, 0.25f, 10)]
    [InlineData(1f, false, 0.75f, 15)]
    [InlineData(1f, false, 3f, 15)]
    [InlineData(1f, true, 1.25f, 25)]
    [InlineData(1f, true, 2.75f, 45)]
    [InlineData(0.6f, true, 1.3f, 40)]
    public void BurstsFireOncePerCycleAndOnlyLoopingSystemsRepeat(float duration, bool loop, float seconds, int expected)
    {
        var ps = Make(setup: p =>
        {
            p.Main.Duration = duration;
            p.Main.Loop = loop;
            p.Main.MaxParticles = 200;
            p.Emission.AddBurst(0f, 10).AddBurst(0.5f, 5);
        });
        _host.Seconds(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    /// <summary>
    /// A frame of 0.01 s is owed 2.5 particles at 250 a second and only 0.03 at 3 a second, so
    /// fractions have to carry over from frame to frame; rounding each frame down would never emit
    /// at the low rate. One particle either way is allowed for the remainder.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(250f, 0.5f)]
    [InlineData(3f, 2f)]
    public void RateOverTimeBirthsThatManyParticlesPerSecond(float rate, float seconds)
    {
        var ps = Make(setup: p =>
        {
            p.Main.MaxParticles = 1000;
            p.Emission.RateOverTime = rate;
        });
        _host.Seconds(seconds);
        Assert.InRange(ps.ParticleCount, (int)(rate * seconds) - 1, (int)(rate * seconds) + 1);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmittersPath()
    {
        var ps = Make(setup: p =>
        {
            p.Main.MaxParticles = 200;
            p.Main.SimulationSpace = ParticleSpace.World;
            // Without speed and in world space a particle stays where it was born, so the
            // positions trace the path.
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverDistance = 4f;
        });
        // One frame at the start position first, so the distance counted is that of the loop: 100
        // × 0.1 m = 10 m, and 40 particles at 4 per metre.
        _host.Frame();
        for (var i = 0; i < 100; i++)
        {
            ps.Transform.Position += new Vector3(0.1f, 0, 0);
            _host.Frame();
        }
        Assert.InRange(ps.ParticleCount, 39, 41);
        // Spread along the 10 m travelled rather than bunched at frame positions.
        var xs = Frame.Meshes[0].Mesh.Positions;
        Assert.True(xs.Min(p => p.X) < 1f && xs.Max(p => p.X) > 9f);
    }

    /// <summary>
    /// The burst is born at the start and lives 1 s, and a 5 s cycle keeps it from repeating. Stop
    /// comes at about 0.2 s, the two alpha samples at 0.75 s and 0.9 s, both in the last third of
    /// life where the default gradient fades, and the empty check at 1.1 s.
    /// </summary>
    [Fact]
    public void StopKeepsLiveParticlesFadingOutAndPlayStartsAFreshCycle()
    {
        var ps = Make(setup: p =>
        {
            p.Main.StartLifetime = 1f;
            p.Main.Duration = 5f;
            p.Emission.AddBurst(0f, 6);
        });
        MainCamera(new Vector3(0, 2, -6), Vector3.Zero);
        _host.Seconds(0.2f);
        Assert.Equal(6, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        _host.Seconds(0.55f);
        var early = CentreAlpha();
        _host.Seconds(0.15f);
        var late = CentreAlpha();
        // All six are still alive, so the drop in alpha is fading and not a different particle in
        // first place.
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(late < early, $"particles should fade after a stop ({early} -> {late})");

        _host.Seconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        // A system without live particles submits no mesh at all, not an empty one.
        Assert.Equal(0, Frame.Meshes.Length);

        // The burst at time zero fires again, which proves that the cycle starts over and does not
        // resume.
        ps.Play();
        _host.Frame();
        Assert.True(ps.IsPlaying);
        Assert.Equal(6, ps.ParticleCount);
    }

    /// <summary>
    /// Alpha of the very first vertex, the centre of the first particle's disc.
    /// </summary>
    private byte CentreAlpha() => Frame.Meshes[0].Mesh.Colors![0].A;

    [Fact]
    public void StopAndClearRemovesParticlesAtOnce()
    {
        var ps = Make(setup: p => p.Emission.AddBurst(0f, 5));
        _host.Frame();
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        // No frame runs in between: the clearing happens inside Stop.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    /// <summary>
    /// The burst at 0.4 s lives 0.8 s, so it dies at about 1.2 s, while the cycle ends at 0.5 s. At
    /// 0.55 s the system no longer emits but still counts as playing, because particles are left;
    /// at 1.25 s both are over.
    /// </summary>
    [Fact]
    public void OneShotSystemPlaysUntilItsCycleEndedAndItsLastParticleDied()
    {
        var ps = Make(setup: p =>
        {
            p.Main.Duration = 0.5f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 0.8f;
            p.Emission.AddBurst(0.4f, 3);
        });
        _host.Seconds(0.45f);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        _host.Seconds(0.1f);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        _host.Seconds(0.7f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void DeactivatingClearsAndReactivatingPlaysFromTheStart()
    {
        var ps = Make(setup: p =>
        {
            p.Main.Duration = 0.3f;
            p.Main.Loop = false;
            p.Emission.AddBurst(0f, 4);
        });
        // The 0.3 s cycle is over by now, but its particles live 100 s, so there is something for
        // the deactivation to clear.
        _host.Seconds(0.5f);
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        _host.Frame();
        Assert.Equal(0, Frame.Meshes.Length);

        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        _host.Frame();
        // Four and not eight: the old particles did not come back, and the burst fired once in the
        // new cycle.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void WithoutPlayOnEnableNothingHappensUntilPlay()
    {
        var ps = Make(setup: p =>
        {
            p.Main.PlayOnEnable = false;
            p.Emission.AddBurst(0f, 3);
        });
        // Toggled because Make had already enabled the component before the flag was cleared; this
        // second enabling is the one that has to respect it.
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        _host.Frames(5);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        _host.Frame();
        Assert.Equal(3, ps.ParticleCount);
    }

    /// <summary>
    /// Lifetimes are drawn between 0.3 s and 0.5 s. At 0.25 s none can have ended, and at 0.55 s
    /// all must have.
    /// </summary>
    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var ps = Make(setup: p =>
        {
            p.Main.StartLifetime = new FloatRange(0.3f, 0.5f);
            p.Emission.AddBurst(0f, 20);
            p.Main.Duration = 10f;
        });
        _host.Seconds(0.25f);
        Assert.Equal(20, ps.ParticleCount);
        _host.Seconds(0.3f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PoolBoundsTheLiveCountAndEmitAddsParticlesWhilePlayingOrNot()
    {
        var ps = Make(setup: p =>
        {
            p.Main.MaxParticles = 12;
            p.Main.PlayOnEnable = false;
        });
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        // Only 7 of the 50 fit beside the first 5 in a pool of 12. The rest are dropped without an
        // error, whereas a negative count throws.
        ps.Emit(50);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Emit(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Main.MaxParticles = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Main.Duration = 0f);
    }

    [Fact]
    public void GravityAndDragShapeTheFlight()
    {
        var falling = Make("Falling", p =>
        {
            p.Main.StartSpeed = 0f;
            p.Main.GravityModifier = 1f;
            // A point at the origin with no speed, so the particle's Y is purely the distance
            // fallen: ½ × 9.81 × 1² ≈ 4.9 m.
            p.Shape.Shape = EmitterShape.Point;
        });
        falling.Emit(1);
        var dragged = Make("Dragged", p =>
        {
            p.Main.StartSpeed = 10f;
            p.Main.Drag = 3f;
            // A box of zero size gives a known start and a known heading, local +Z, where a point
            // would send the particle in a random direction.
            p.Shape.Shape = EmitterShape.Box;
            p.Shape.BoxSize = Vector3.Zero;
        });
        dragged.Transform.Position = new Vector3(50, 0, 0);
        dragged.Emit(1);
        MainCamera(new Vector3(0, 0, -20), Vector3.Zero);
        for (var i = 0; i < 100; i++) _host.Frame();

        // 1 s of free fall: 4.9 m, give or take the integration step.
        // The two systems are told apart by where they stand: the dragged one 50 m to the side.
        var draws = Frame.Meshes.ToArray();
        var fall = draws.Single(m => m.Mesh.Positions[0].X < 25f).Mesh.Positions[0];
        Assert.InRange(fall.Y, -5.0f, -4.8f);
        // 10 m/s with drag 3/s travels about 10/3 m, far short of 10 m.
        var flown = draws.Single(m => m.Mesh.Positions[0].X > 25f).Mesh.Positions[0];
        // With the speed decaying from 10 at 3 per second, the distance after 1 s is 10/3 × (1 −
        // e⁻³) ≈ 3.17 m; the range leaves room for the stepwise integration.
        Assert.InRange(flown.Z, 2.5f, 3.8f);
        Assert.Equal(0f, flown.Y, 3);
    }

    public static TheoryData<EmitterShape> Shapes => new() { EmitterShape.Point, EmitterShape.Sphere, EmitterShape.Cone, EmitterShape.Box };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesStartParticlesInsideTheirVolumeHeadingTheirWay(EmitterShape shape)
    {
        // The emitter is turned so local +Z points along world +X: directions must follow the object.
        var ps = Make(setup: p =>
        {
            p.Main.MaxParticles = 300;
            p.Main.StartSpeed = 1f;
            p.Main.SimulationSpace = ParticleSpace.World;
            p.Shape.Shape = shape;
            // A cone of zero radius starts its particles at one place, so only the heading is left
            // to check; the sphere needs a real radius for its volume check.
            p.Shape.Radius = shape == EmitterShape.Cone ? 0f : 2f;
            p.Shape.Angle = 30f;
            p.Shape.BoxSize = new Vector3(1f, 2f, 3f);
            p.Main.PlayOnEnable = false;
        });
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        ps.Emit(300);
        // One tiny step moves each particle by its velocity, so positions give both place and heading.
        var starts = Snapshot(ps);
        ps.Simulate(0.001f);
        var after = Snapshot(ps);
        for (var i = 0; i < starts.Length; i++)
        {
            // Relative to the emitter but still along the world axes, which is why the box limits
            // below are given as turned.
            var local = starts[i] - new Vector3(10, 0, 0);
            var dir = Vector3.Normalize(after[i] - starts[i]);
            switch (shape)
            {
                case EmitterShape.Point:
                    Assert.True(local.Length() < 1e-4f);
                    break;
                case EmitterShape.Sphere:
                    Assert.True(local.Length() <= 2.001f);
                    Assert.True(Vector3.Dot(dir, local) >= -1e-3f, "sphere particles head outward");
                    break;
                case EmitterShape.Cone:
                    // The angle is measured from the axis to the side: a heading within 30° of it
                    // has a dot product of at least cos 30° ≈ 0.866.
                    Assert.True(Vector3.Dot(dir, Vector3.UnitX) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f, "cone particles stay inside its angle");
                    break;
                case EmitterShape.Box:
                    // Local box (1, 2, 3) turned a quarter about Y spans 3 m in world X and 1 m in world Z.
                    Assert.InRange(local.X, -1.501f, 1.501f);
                    Assert.InRange(local.Y, -1.001f, 1.001f);
                    Assert.InRange(local.Z, -0.501f, 0.501f);
                    Assert.True(Vector3.Dot(dir, Vector3.UnitX) > 0.999f);
                    break;
            }
        }
        if (shape is EmitterShape.Point or EmitterShape.Sphere)
        {
            // Every direction is used: the mean heading of many particles is near zero.
            var mean = Vector3.Zero;
            for (var i = 0; i < starts.Length; i++) mean += Vector3.Normalize(after[i] - starts[i]);
            // The mean of 300 independent random headings has a length of around 1/√300 ≈ 0.06, so
            // 0.2 is passed only if some directions are clearly favoured.
            Assert.True((mean / starts.Length).Length() < 0.2f);
        }
    }

    /// <summary>Particle centres in world space, read back through the soft-disc mesh (the first vertex of each).</summary>
    private Vector3[] Snapshot(ParticleSystem ps)
    {
        // Draws without running a host frame, which would also advance the particles and spoil the
        // comparison of two snapshots.
        _host.Runtime.GetSystem<RenderSystem>()!.Run(_host.Runtime);
        var mesh = Frame.Meshes[0].Mesh;
        var result = new Vector3[ps.ParticleCount];
        // A disc has 7 vertices, its centre and six around it, so every seventh position is a
        // centre. The centres are copied out, so a later render cannot alter an earlier snapshot.
        // Reading stops at the live count because the mesh may have room for more.
        for (var i = 0; i < result.Length; i++) result[i] = mesh.Positions[i * 7];
        return result;
    }

    /// <summary>
    /// The particle is born at the origin before the emitter jumps 5 m: in world space it stays at
    /// 0, in local space it is carried to 5.
    /// </summary>
    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void WorldParticlesStayBehindAMovingEmitterAndLocalOnesComeAlong(ParticleSpace space, float expectedX)
    {
        var ps = Make(setup: p =>
        {
            p.Main.SimulationSpace = space;
            p.Main.StartSpeed = 0f;
            p.Shape.Shape = EmitterShape.Point;
            p.Emission.AddBurst(0f, 1);
        });
        _host.Frame();
        ps.Transform.Position = new Vector3(5, 0, 0);
        _host.Frame();
        Assert.Equal(expectedX, Frame.Meshes[0].Mesh.Positions[0].X, 3);
    }

    [Fact]
    public void TimeScaleZeroFreezesParticlesUnlessTheyRunOnRealTime()
    {
        var scaled = Make("Scaled", p => p.Emission.RateOverTime = 50f);
        var real = Make("Real", p =>
        {
            p.Emission.RateOverTime = 50f;
            p.Main.UseUnscaledTime = true;
        });
        _host.Seconds(0.2f);
        var scaledBefore = scaled.ParticleCount;
        var realBefore = real.ParticleCount;
        _host.Runtime.Time.TimeScale = 0f;
        _host.Seconds(0.5f);
        Assert.Equal(scaledBefore, scaled.ParticleCount);
        // At 50 a second, 0.5 s of real time brings 25 births; 20 leaves a margin.
        Assert.True(real.ParticleCount >= realBefore + 20);
    }

    /// <summary>
    /// The mesh has room for the live count rounded up to a power of two, but for no more than
    /// MaxParticles: 5 gives 8, 9 gives 16, and 40 stays 40 although the next power is 64. A disc
    /// takes 6 triangles, the other two modes 2.
    /// </summary>
    [Theory]
    [InlineData(ParticleRenderMode.SoftDisc, 5, 8 * 6)]
    [InlineData(ParticleRenderMode.SoftDisc, 9, 16 * 6)]
    [InlineData(ParticleRenderMode.Quad, 40, 40 * 2)]
    [InlineData(ParticleRenderMode.Stretched, 64, 64 * 2)]
    public void AllParticlesGoOutAsOneTranslucentMeshSizedToTheLiveCount(ParticleRenderMode mode, int count, int triangles)
    {
        var ps = Make(setup: p =>
        {
            p.Main.MaxParticles = 40;
            p.Renderer.RenderMode = mode;
            p.Emission.AddBurst(0f, count);
            p.Main.StartSpeed = 1f;
        });
        // Raised before the first frame, so that the burst of 64 is not cut down to 40.
        if (count > 40) ps.Main.MaxParticles = 64;
        MainCamera(new Vector3(0, 3, -8), Vector3.Zero);
        _host.Frames(2);
        var draws = Frame.Meshes;
        Assert.Equal(1, draws.Length);
        Assert.Equal(triangles, draws[0].Mesh.TriangleCount);
        Assert.True(draws[0].Material.Transparent);
        Assert.True(draws[0].Material.Unlit);
    }

    [Theory]
    [InlineData(ParticleRenderMode.SoftDisc)]
    [InlineData(ParticleRenderMode.Quad)]
    public void SpritesFaceTheCameraAndTakeColourAndSizeOverLife(ParticleRenderMode mode)
    {
        var ps = Make(setup: p =>
        {
            p.Renderer.RenderMode = mode;
            p.Renderer.Softness = 0f;
            p.Main.StartLifetime = 1f;
            p.Main.StartSize = 2f;
            p.Main.StartSpeed = 0f;
            p.Main.StartColor = new Color4(200, 100, 50);
            // Random rotation means that no corner has a predictable place, so the checks below
            // use only distance from the centre and the view plane.
            p.Main.StartRotation = new FloatRange(0f, 360f);
            p.Main.Duration = 10f;
            p.Shape.Shape = EmitterShape.Point;
            // Empties the built-in gradient first, so that only the straight fade set next
            // applies: half of 255 at half of life, checked as 120 to 135.
            p.ColorOverLifetime.Clear();
            p.ColorOverLifetime.SetKey(0f, Color4.White).SetKey(1f, Color4.White.WithAlpha((byte)0));
            p.SizeOverLifetime.SetKey(0f, 1f).SetKey(1f, 0f);
            p.Emission.AddBurst(0f, 3);
        });
        var eye = new Vector3(3, 4, -8);
        MainCamera(eye, Vector3.Zero);
        _host.Seconds(0.5f);

        var mesh = Frame.Meshes[0].Mesh;
        // The camera looks at the origin, so its forward direction is the reverse of its own
        // position.
        var forward = Vector3.Normalize(-eye);
        var vp = mode == ParticleRenderMode.SoftDisc ? 7 : 4;
        for (var i = 0; i < 3; i++)
        {
            // A quad has no centre vertex, but its particle was born at the origin without speed,
            // so the centre is known to be zero.
            var centre = mode == ParticleRenderMode.SoftDisc ? mesh.Positions[i * vp] : Vector3.Zero;
            for (var j = 0; j < vp; j++)
            {
                var offset = mesh.Positions[i * vp + j] - centre;
                Assert.True(MathF.Abs(Vector3.Dot(offset, forward)) < 1e-3f, "sprite corners lie in the camera's view plane");
                if (j > 0 || mode == ParticleRenderMode.Quad)
                {
                    // Half of life gone: half the 2 m size, radius 0.5 m (corners of a quad sit at 0.5·√2).
                    var expected = mode == ParticleRenderMode.SoftDisc ? 0.5f : 0.5f * MathF.Sqrt(2f);
                    Assert.InRange(offset.Length(), expected - 0.03f, expected + 0.03f);
                }
            }
            var c = mesh.Colors![i * vp];
            Assert.Equal(new Color4(200, 100, 50).RGBOnly(), c.RGBOnly());
            Assert.InRange((int)c.A, 120, 135);
        }
    }

    [Fact]
    public void StretchedParticlesTrailBehindTheirMotionAndFadeToTheTail()
    {
        var ps = Make(setup: p =>
        {
            p.Renderer.RenderMode = ParticleRenderMode.Stretched;
            p.Renderer.LengthScale = 0.1f;
            p.Main.StartSize = 0.2f;
            p.Main.StartSpeed = 10f;
            p.Shape.Shape = EmitterShape.Box;
            // A zero-size box makes the particle start at the origin and head straight along +Z.
            p.Shape.BoxSize = Vector3.Zero;
            p.Emission.AddBurst(0f, 1);
        });
        MainCamera(new Vector3(0, 5, 0), new Vector3(0, 0, 1));
        _host.Frame();
        var mesh = Frame.Meshes[0].Mesh;
        // Vertices 0 and 1 are the head edge, 2 and 3 the tail edge. Taking midpoints removes the
        // sprite's width, so what remains is its length.
        var head = (mesh.Positions[0] + mesh.Positions[1]) * 0.5f;
        var tail = (mesh.Positions[2] + mesh.Positions[3]) * 0.5f;
        // Moving along +Z at 10 m/s: the tail is 10 × 0.1 + size = 1.2 m behind the head.
        Assert.Equal(-1.2f, tail.Z - head.Z, 3);
        Assert.True(mesh.Colors![0].A > 0 && mesh.Colors[2].A == 0);
    }

    [Theory]
    [InlineData(ParticleRenderMode.SoftDisc)]
    [InlineData(ParticleRenderMode.Stretched)]
    public void ASystemFirstPlayedLongAfterItWasMadeDrawsInOneMesh(ParticleRenderMode mode) => _ = FirstPlayLongAfterMaking(mode);

    /// <summary>Bytes the first 60 frames of a system played long after it was made allocate (checked by the allocation harness).</summary>
    public long FirstPlayLongAfterMaking(ParticleRenderMode mode)
    {
        MainCamera(new Vector3(0, 3, -10), Vector3.Zero);
        // Stop is needed besides PlayOnEnable = false, because enabling came before this setup
        // ran.
        void Setup(ParticleSystem p)
        {
            p.Main.PlayOnEnable = false;
            p.Main.MaxParticles = 300;
            p.Emission.RateOverTime = 200f;
            p.Renderer.RenderMode = mode;
            p.Stop();
        }
        // A first system played and gone walks the drawing path once, so its first-use code is loaded
        // and compiled; the fresh one after it is measured. A system that builds its mesh when first
        // played allocates then.
        var warm = Make(setup: Setup);
        _host.Frames(5);
        warm.Play();
        _host.Frames(60);
        // Has to be gone before the check at the end, which expects one mesh; the five frames that
        // follow let the removal finish.
        GameObject.Destroy(warm.GameObject);
        var ps = Make(setup: Setup);
        _host.Frames(5);
        Assert.Equal(0, ps.ParticleCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        _host.Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 60 frames of 0.01 s at 200 a second give about 120 births, well inside the pool of 300.
        // Asking for more than 50 only guards against measuring a system that did nothing.
        Assert.True(ps.ParticleCount > 50);
        Assert.Equal(1, Frame.Meshes.Length);
        return allocated;
    }

    /// <summary>Bytes 600 frames of six systems of every kind, stopped and played again, allocate after a warm-up (checked by the allocation harness).</summary>
    public long SteadyFramesOfRunningSystems()
    {
        MainCamera(new Vector3(0, 3, -10), Vector3.Zero);
        var systems = new List<ParticleSystem>();
        var modes = new[] { ParticleRenderMode.SoftDisc, ParticleRenderMode.Quad, ParticleRenderMode.Stretched };
        for (var i = 0; i < 6; i++)
        {
            var k = i;
            systems.Add(Make("Fx" + i, p =>
            {
                p.Main.StartLifetime = new FloatRange(0.3f, 0.9f);
                p.Main.MaxParticles = 48;
                p.Main.GravityModifier = 0.5f;
                p.Main.Drag = 0.5f;
                p.Main.StartColorAlt = Color4.Yellow;
                // Spaces alternate by two and render modes by three, so six systems cover each
                // pairing of the two once; the shapes repeat after four.
                p.Main.SimulationSpace = k % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
                p.Main.Duration = 0.7f;
                p.Emission.RateOverTime = 20f + k * 30f;
                p.Emission.RateOverDistance = 3f;
                p.Emission.AddBurst(0.1f, 8);
                p.Shape.Shape = (EmitterShape)(k % 4);
                p.Renderer.RenderMode = modes[k % 3];
                p.SizeOverLifetime.SetKey(0f, 0.5f).SetKey(1f, 1.5f);
            }));
        }

        // In each round of 97 frames system i stops at frame i and plays again 30 frames later.
        // System 2, for example, stops at frame 99 and plays at 129. The swaying path keeps the
        // distance-based emission busy as well.
        void Step(int frame)
        {
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].Transform.Position = new Vector3(MathF.Sin(frame * 0.05f + i) * 3f, 0, frame * 0.02f);
                if (frame % 97 == i) systems[i].Stop();
                if (frame % 97 == i + 30) systems[i].Play();
            }
            _host.Frame();
        }

        // 300 frames of warm-up hold three whole stop and play rounds (3 × 97 = 291), so buffers
        // have met their usual load before counting begins.
        for (var f = 0; f < 300; f++) Step(f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Goes on from frame 300, so the emitters continue their path without a jump that would
        // emit a burst by distance.
        for (var f = 300; f < 900; f++) Step(f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(systems.Sum(s => s.ParticleCount) > 20);
        return allocated;
    }
}

internal static class ColorTestExtensions
{
    /// <summary>
    /// Leaves alpha out, so a colour can be compared exactly while its alpha is fading; tuples
    /// compare value by value.
    /// </summary>
    public static (byte, byte, byte) RGBOnly(this Color4 c) => (c.R, c.G, c.B);
}

/*
 * Builds a small runnable scene from engine primitives: a light, striped ground, five runners and
 * a chase camera. Build creates everything once and hands the first runner's transform to the
 * camera. After that Jogger moves its runner and bobs its parts in Update, and ChaseView follows
 * in LateUpdate, supplying the view to the render system.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>A strip of ground and a few runners jogging forward with a camera behind them.</summary>
public static class SkeletonScene
{
    /// <summary>
    /// One runner is built per entry, so adding a colour adds a runner 1.5 units further right and
    /// 0.35 faster.
    /// </summary>
    private static readonly Color4[] _colors =
    {
        new(255, 120, 80), new(80, 170, 255), new(250, 210, 70), new(140, 220, 110), new(200, 120, 240),
    };

    public static void Build(Scene scene)
    {
        new GameObject("Light").AddComponent<SceneLight>();
        var ground = new GameObject("Ground");
        // Half the height below zero puts the top face at y = 0, where the runners' roots stand.
        ground.Transform.Position = new(0, -0.5f, 100);
        ground.Transform.LocalScale = new(8, 1, 220);
        ground.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, new Color4(120, 200, 120));
        ground.AddComponent<BoxCollider>();
        for (var i = 0; i < 40; i++)
        {
            var stripe = new GameObject("Stripe");
            stripe.Transform.Position = new(0, 0.01f, i * 6f);
            stripe.Transform.LocalScale = new(8, 0.02f, 0.4f);
            stripe.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, new Color4(235, 245, 235));
        }
        Jogger? lead = null;
        for (var i = 0; i < _colors.Length; i++)
        {
            var runner = new GameObject($"Runner{i}");
            runner.Transform.Position = new(-3f + i * 1.5f, 0, 0);
            var jogger = runner.AddComponent<Jogger>();
            // Speeds run from 4.5 to 5.9, so the runners spread out over time.
            jogger.Speed = 4.5f + i * 0.35f;
            var body = new GameObject("Body", runner.Transform);
            body.Transform.LocalPosition = new(0, 0.9f, 0);
            body.Transform.LocalScale = new(0.6f, 0.45f, 0.6f);
            body.AddComponent<MeshRenderer>().Set(PrimitiveShape.Capsule, _colors[i]);
            var head = new GameObject("Head", runner.Transform);
            head.Transform.LocalPosition = new(0, 1.75f, 0);
            head.Transform.LocalScale = new(0.45f);
            head.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, new Color4(255, 224, 189));
            runner.AddComponent<BlobShadowCaster>();
            // Keeps the first runner, which is also the slowest at 4.5, so the others pull ahead
            // in front of the camera.
            lead ??= jogger;
        }
        var camera = new GameObject("Camera").AddComponent<ChaseView>();
        camera.Target = lead!.Transform;
    }

    /// <summary>
    /// Expects the body as child 0 and the head as child 1, so Build must create them in that
    /// order.
    /// </summary>
    private sealed class Jogger : Component
    {
        public float Speed = 5f;
        private float _phase;

        protected override void Update()
        {
            Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
            // Phase grows with speed, so faster runners bob faster: 4.5 gives 9.9 radians a
            // second. The absolute sine makes one hop per π, about three a second.
            _phase += Time.DeltaTime * Speed * 2.2f;
            var bob = MathF.Abs(MathF.Sin(_phase)) * 0.12f;
            // The rest heights 0.9 and 1.75 repeat those in Build; change both together.
            Transform.GetChild(0).LocalPosition = new(0, 0.9f + bob, 0);
            Transform.GetChild(1).LocalPosition = new(0, 1.75f + bob, 0);
        }
    }

    private sealed class ChaseView : Component, IViewSource
    {
        public Transform? Target;

        protected override void Awake() => RenderSystem.Require(GameObject.Runtime).View = this;

        /// <summary>
        /// Runs after the joggers' Update, so the camera aims at this frame's position rather than
        /// the last one.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Target is null) return;
            var goal = Target.Position + new Vector3(2.5f, 4.5f, -8f);
            Transform.Position = MathUtil.Damp(Transform.Position, goal, 4f, Time.DeltaTime);
            // Aims from the damped position, not the goal, at a point 6 units ahead of the target,
            // which keeps the framing right while the camera still lags.
            Transform.Rotation = MathUtil.LookRotation(Target.Position + new Vector3(0, 1.2f, 6f) - Transform.Position, Vector3.UnitY);
        }

        public bool TryGetView(out Vector3 position, out Quaternion rotation, out float fieldOfView, out float near, out float far)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            fieldOfView = 55f;
            near = 0.1f;
            far = 300f;
            return true;
        }
    }
}

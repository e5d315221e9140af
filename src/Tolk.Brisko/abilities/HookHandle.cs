using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Engine.Tweening;
using Tolk.Kit;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// The hook's end that a runner rides: pulled to the trigger's start point, then hung from the anchor on
/// a motorised hinge. A rope is drawn from the runner's hand to the anchor while it exists; the hook in
/// the hand is hidden meanwhile.
/// </summary>
public sealed class HookHandle : Component
{
    private Prefab? _ropeTemplate;
    private Transform? _root;
    private float _targetVelocity = -200f;
    private float _force = 2000f;
    private Transform? _hand;
    private Vector3 _anchor;
    private Vector3 _hookStart;
    private Vector3 _axis = Vector3.UnitX;
    private Transform? _ropeTransform;
    private Hinge? _joint;
    private Rigidbody? _body;
    private GameObject? _item;
    private Sequence? _pull;

    /// <summary>What the runner rides: follows the handle's position, never its turn.</summary>
    public Transform Root => _root ?? throw new InvalidOperationException("The hook handle has no root.");

    /// <summary>Target speed of the hinge motor, degrees per second (negative swings forward).</summary>
    public float TargetVelocity { get => _targetVelocity; set => _targetVelocity = value; }

    /// <summary>Strength of the hinge motor.</summary>
    public float Force { get => _force; set => _force = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value)); }

    public Vector3 Anchor => _anchor;
    public Vector3 HookStart => _hookStart;
    public Transform? Rope => _ropeTransform;
    public Hinge? Joint => _joint;

    /// <summary>Whether the pull to the start point is over and the handle hangs from the anchor.</summary>
    public bool IsSwinging => _joint is not null;

    public HookHandle Configure(Prefab ropeTemplate, Transform root)
    {
        _ropeTemplate = ropeTemplate ?? throw new ArgumentNullException(nameof(ropeTemplate));
        _root = root ?? throw new ArgumentNullException(nameof(root));
        return this;
    }

    /// <summary>
    /// Starts the handle for <paramref name="runner"/>: placed at its hand (on the swing plane), pulled to
    /// <paramref name="start"/> at <paramref name="speed"/>, then hinged about <paramref name="anchor"/>
    /// turning about <paramref name="axis"/>.
    /// </summary>
    public HookHandle Initialize(GameObject runner, Vector3 anchor, Vector3 start, float speed, Vector3 axis)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (!(speed > 0f)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The pull speed must be above 0.");
        _hand = runner.GetComponent<Animator>()?.GetBoneTransform(HumanBone.RightHand) ?? runner.Transform;
        _anchor = anchor;
        _hookStart = start;
        _axis = Vector3.Normalize(axis);

        _item = runner.GetComponent<Inventory>() is { SlotCount: > 0 } inventory ? inventory.GetActiveItem(0)?.ThirdPersonVisual : null;
        SetChildrenActive(_item, false);

        var hand = _hand.Position;
        var runnerPosition = runner.Transform.Position;
        Transform.Position = hand + _axis * Vector3.Dot(runnerPosition - hand, _axis);
        SyncRoot();

        if (_ropeTemplate is not null)
        {
            var rope = _ropeTemplate.Instantiate(Transform.Parent);
            _ropeTransform = rope.Transform;
            var ropeRenderer = rope.GetComponentInChildren<MeshRenderer>(true);
            var runnerRenderer = runner.GetComponentInChildren<MeshRenderer>(true);
            if (ropeRenderer is not null && runnerRenderer is not null) ropeRenderer.SharedMaterial = runnerRenderer.SharedMaterial;
            UpdateRope();
        }

        _body = GetComponent<Rigidbody>();
        if (_body is not null) _body.UseGravity = false;

        var distance = Vector3.Distance(hand, start);
        _pull = Tweens.Sequence(GameObject);
        _pull.Append(Tweens.MoveTo(Transform, start, distance / speed, Ease.Linear));
        _pull.AppendCallback(Attach);
        return this;
    }

    /// <summary>The hinge's angle in degrees since the swing began; 0 before it has.</summary>
    public float GetAngle() => _joint?.Angle ?? 0f;

    // The pull moves the handle as a kinematic body; the swing needs it simulated, so its body turns dynamic where it is.
    private void Attach()
    {
        if (IsDestroyed) return;
        if (_body is not null)
        {
            _body.IsKinematic = false;
            _body.UseGravity = true;
        }
        _joint = GameObject.AddComponent<Hinge>();
        _joint.ConnectedAnchor = _anchor;
        _joint.Axis = _axis;
        _joint.UseMotor = true;
        _joint.MotorTargetVelocity = _targetVelocity;
        _joint.MotorForce = _force;
        _joint.Connect();
    }

    protected override void FixedUpdate() => SyncRoot();

    protected override void Update()
    {
        SyncRoot();
        UpdateRope();
    }

    private void SyncRoot()
    {
        if (_root is null || _root == Transform) return;
        _root.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
    }

    private void UpdateRope()
    {
        if (_ropeTransform is null || _hand is null || _ropeTransform.GameObject.IsDestroyed) return;
        var from = _hand.Position;
        var towards = _anchor - from;
        _ropeTransform.Position = from;
        _ropeTransform.Rotation = MathUtil.LookRotation(towards, Vector3.Cross(_axis, towards));
        var scale = _ropeTransform.LocalScale;
        _ropeTransform.LocalScale = new Vector3(scale.X, scale.Y, 0.5f * towards.Length());
    }

    protected override void OnDestroy()
    {
        _pull?.Kill();
        SetChildrenActive(_item, true);
        if (_ropeTransform is not null) GameObject.Destroy(_ropeTransform.GameObject);
        if (_root is not null && _root != Transform && _root.Parent != Transform) GameObject.Destroy(_root.GameObject);
    }

    private static void SetChildrenActive(GameObject? item, bool active)
    {
        if (item is null || item.IsDestroyed) return;
        for (var i = 0; i < item.Transform.ChildCount; i++) item.Transform.GetChild(i).GameObject.SetActive(active);
    }

    /// <summary>
    /// A handle template: a small sphere body (on a layer that touches nothing), kinematic until the swing,
    /// and a root that runners ride. <paramref name="ropeTemplate"/> is drawn to the anchor.
    /// </summary>
    public static Prefab CreateTemplate(Prefab ropeTemplate, Color4 color) => new("HookHandle", go =>
    {
        go.Layer = LayerManager.VisualEffect;
        go.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 1f });
        go.AddComponent(new SphereCollider { Radius = 0.15f });
        var knot = new GameObject("Knot", go.Transform) { Layer = LayerManager.VisualEffect };
        knot.Transform.LocalScale = new Vector3(0.22f);
        knot.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, color);
        // The ridden root is its own object: a child would turn with the swing and carry the runner round.
        var root = new GameObject("HookHandleRoot", go.Transform.Parent);
        go.AddComponent<HookHandle>().Configure(ropeTemplate, root.Transform);
    });

    /// <summary>A rope whose length along local z is twice its z scale, as the handle sizes it.</summary>
    public static Prefab CreateRopeTemplate(Color4 color) => new("HookRope", go =>
    {
        go.Layer = LayerManager.VisualEffect;
        var strand = new GameObject("Strand", go.Transform) { Layer = LayerManager.VisualEffect };
        strand.Transform.LocalPosition = new Vector3(0, 0, 1f);
        strand.Transform.LocalScale = new Vector3(0.045f, 0.045f, 2f);
        strand.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, color);
    });
}

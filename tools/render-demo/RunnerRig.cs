using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

/// <summary>
/// A jelly-bean runner built from primitives, as data: nodes with a parent, a mesh or none, and a pose
/// written by <see cref="Pose"/>. The engine scene turns the nodes into scene objects; the bare loop
/// multiplies the same local matrices itself, so both draw exactly the same geometry.
/// </summary>
internal static class RunnerRig
{
    public enum Part { None, Body, Head, Eye, Pupil, Arm, Leg }

    public const int Body = 0;
    public const int ArmPivotL = 7;
    public const int ArmPivotR = 9;
    public const int LegPivotL = 11;
    public const int LegPivotR = 13;

    /// <summary>Parent node (-1 = the runner's root) and what each node draws.</summary>
    public static readonly (string Name, int Parent, Part Part)[] Nodes =
    [
        ("Body", -1, Part.None),
        ("Torso", Body, Part.Body),
        ("Head", Body, Part.Head),
        ("EyeL", Body, Part.Eye),
        ("EyeR", Body, Part.Eye),
        ("PupilL", Body, Part.Pupil),
        ("PupilR", Body, Part.Pupil),
        ("ArmPivotL", Body, Part.None),
        ("ArmL", ArmPivotL, Part.Arm),
        ("ArmPivotR", Body, Part.None),
        ("ArmR", ArmPivotR, Part.Arm),
        ("LegPivotL", Body, Part.None),
        ("LegL", LegPivotL, Part.Leg),
        ("LegPivotR", Body, Part.None),
        ("LegR", LegPivotR, Part.Leg),
    ];

    public static int NodeCount => Nodes.Length;

    public static readonly Color4[] Palette =
    [
        Color4.FromHex("#FF5D73"), Color4.FromHex("#4DA8FF"), Color4.FromHex("#FFC233"), Color4.FromHex("#6EDC5F"),
        Color4.FromHex("#B57BFF"), Color4.FromHex("#FF8F3D"), Color4.FromHex("#3FD6C8"), Color4.FromHex("#FF7FC8"),
    ];

    // Low-poly on purpose: triangles, not draw calls, are what the software rasteriser pays for.
    public static readonly MeshData BodyMesh = MeshFactory.Capsule(0.42f, 1.25f, 7, 10);
    public static readonly MeshData HeadMesh = MeshFactory.Sphere(0.34f, 7, 10);
    public static readonly MeshData EyeMesh = MeshFactory.Sphere(0.085f, 3, 5);
    public static readonly MeshData LimbMesh = MeshFactory.Capsule(0.13f, 0.6f, 4, 6);
    public static readonly Material EyeWhite = new(new Color4(250, 250, 250));
    public static readonly Material PupilInk = new(Color4.FromHex("#22223B"));

    public static MeshData? MeshOf(Part part) => part switch
    {
        Part.Body => BodyMesh,
        Part.Head => HeadMesh,
        Part.Eye or Part.Pupil => EyeMesh,
        Part.Arm or Part.Leg => LimbMesh,
        _ => null,
    };

    public static Material BodyMaterial(int index) => new(Palette[index % Palette.Length]);

    public static Material LimbMaterial(int index) => new(Color4.Lerp(Palette[index % Palette.Length], Color4.White, 0.25f));

    /// <summary>Local pose of every node for a stride phase (radians); swimming flattens the body and paddles.</summary>
    public static void Pose(float stride, bool swimming, Span<NodePose> nodes)
    {
        float swing = MathF.Sin(stride) * (swimming ? 1.1f : 0.85f);
        float bob = MathF.Abs(MathF.Cos(stride)) * 0.09f;
        float lean = swimming ? 1.15f : 0.16f;
        nodes[Body] = new(new Vector3(0, 0.55f + bob, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean), Vector3.One);
        nodes[1] = new(new Vector3(0, 0.62f, 0), Quaternion.Identity, Vector3.One);
        nodes[2] = new(new Vector3(0, 1.45f, 0.04f), Quaternion.Identity, Vector3.One);
        for (int side = -1, k = 0; side <= 1; side += 2, k++)
        {
            nodes[3 + k] = new(new Vector3(side * 0.13f, 1.52f, 0.3f), Quaternion.Identity, Vector3.One);
            nodes[5 + k] = new(new Vector3(side * 0.13f, 1.52f, 0.375f), Quaternion.Identity, new Vector3(0.55f));
            // Arms hang out a little and swing against the legs.
            var arm = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * side), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f));
            nodes[ArmPivotL + 2 * k] = new(new Vector3(side * 0.5f, 0.95f, 0), arm, Vector3.One);
            nodes[ArmPivotL + 2 * k + 1] = new(new Vector3(0, -0.25f, 0), Quaternion.Identity, Vector3.One);
            nodes[LegPivotL + 2 * k] = new(new Vector3(side * 0.2f, 0.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * side * 1.1f), Vector3.One);
            nodes[LegPivotL + 2 * k + 1] = new(new Vector3(0, -0.25f, 0), Quaternion.Identity, Vector3.One);
        }
    }

    /// <summary>World matrices of every node under <paramref name="root"/>, as a transform hierarchy composes them.</summary>
    public static void WorldMatrices(ReadOnlySpan<NodePose> nodes, in Matrix4x4 root, Span<Matrix4x4> world)
    {
        for (int i = 0; i < Nodes.Length; i++)
        {
            ref readonly NodePose n = ref nodes[i];
            Matrix4x4 local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            int parent = Nodes[i].Parent;
            world[i] = parent < 0 ? local * root : local * world[parent];
        }
    }
}

internal readonly record struct NodePose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

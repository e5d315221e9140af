/*
 * Simulates six runners on the course and describes each frame to the renderer. Update comes
 * first: it moves the runners, takes their height from DemoCourse, eases the camera after the
 * leader and stores the time. Fill then reads that state and adds the sky, fog, course, water,
 * runners and HUD to the frame. The runners live in an array of structs, which Update changes in
 * place and the drawing code reads. The HUD is drawn from scratch on each call, with reused
 * buffers for the timer text and the bar shapes.
 */
using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

/// <summary>Six runners racing down the course, a chase camera and a HUD.</summary>
internal sealed class DemoScene
{
    /// <summary>
    /// BodyColors is indexed by runner without a modulo, so it needs at least this many entries.
    /// </summary>
    private const int RunnerCount = 6;

    private static readonly Color4[] BodyColors =
    [
        Color4.FromHex("#FF5D73"), Color4.FromHex("#4DA8FF"), Color4.FromHex("#FFC233"),
        Color4.FromHex("#6EDC5F"), Color4.FromHex("#B57BFF"), Color4.FromHex("#FF8F3D"),
    ];

    private readonly DemoCourse _course = new();
    private readonly MeshData _body = MeshFactory.Capsule(0.42f, 1.25f, 7, 10);
    private readonly MeshData _head = MeshFactory.Sphere(0.34f, 7, 10);
    private readonly MeshData _eye = MeshFactory.Sphere(0.085f, 3, 5);
    private readonly MeshData _limb = MeshFactory.Capsule(0.13f, 0.6f, 4, 6);
    private readonly Material _white = new(new Color4(250, 250, 250));
    private readonly Material _pupil = new(Color4.FromHex("#22223B"));
    private readonly Runner[] _runners = new Runner[RunnerCount];
    /// <summary>
    /// Scratch space for one capsule. DrawHud refills it for the border, track and fill in turn,
    /// and passes it to the frame before each refill.
    /// </summary>
    private readonly UiVertex[] _bar = new UiVertex[UiShapes.CapsuleVertexCount];
    private readonly ITextMeasurer _text;
    private RenderCamera _camera = new() { FovY = 55f, Near = 0.1f, Far = 400f };
    private float _time;
    /// <summary>
    /// Starts at a value that elapsed time does not produce, so the first draw at time 0 still
    /// formats the text.
    /// </summary>
    private int _lastTenths = -1;
    private readonly char[] _timer = new char[16];
    private int _timerLength;

    public DemoScene(ITextMeasurer text)
    {
        _text = text;
        for (int i = 0; i < RunnerCount; i++)
        {
            // Runners start 2 apart in x, from -5 to 5, in three staggered rows. The remainder
            // gives each a different base speed, from 5.6 for runner 0 to 6.56 for runner 4. Y,
            // Stride and Swimming keep their defaults until the first Update.
            _runners[i] = new Runner
            {
                X = -5f + i * 2f,
                Z = 2f - (i % 3) * 1.2f,
                Speed = 5.6f + (i * 37 % 10) * 0.12f,
                Phase = i * 1.3f,
                Body = new Material(BodyColors[i]),
                Limb = new Material(Color4.Lerp(BodyColors[i], Color4.White, 0.25f)),
            };
        }

        _camera.Position = new Vector3(0, 6, -10);
        _camera.LookAt(new Vector3(0, 1, 6));
    }

    public bool ShowStats { get; set; } = true;

    public void Update(float dt, float time)
    {
        _time = time;
        for (int i = 0; i < RunnerCount; i++)
        {
            // Runner is a struct, so without ref the changes below would go to a copy and be lost.
            ref Runner r = ref _runners[i];
            // A runner stops 8 past the finish, at z = 186, while the last platform runs to 192.
            // Skipping the rest also freezes its stride.
            if (r.Z >= DemoCourse.FinishZ + 8f)
            {
                continue;
            }

            // The phase puts the runners' surges out of step. The wave takes off at most 0.6, so
            // even the slowest runner keeps moving forward at about 5.
            float wave = MathF.Sin(time * 0.7f + r.Phase) * 0.6f;
            r.Z += (r.Speed + wave) * dt;
            r.X += MathF.Sin(time * 0.9f + r.Phase * 2f) * 0.4f * dt;
            // The kerbs' inner faces are at 6.6 either side, so this limit leaves room for the
            // body.
            r.X = Math.Clamp(r.X, -5.8f, 5.8f);
            // Height is looked up after z has moved, so both belong to the same instant. The same
            // call sets Swimming, which the stride rate below depends on.
            r.Y = DemoCourse.HeightAt(r.Z, out r.Swimming);
            r.Stride += dt * (r.Swimming ? 6f : 11f);
        }

        // Chase the pack's middle from behind and above, eased so hops don't shake the view.
        float lead = 0f;
        float sumX = 0f;
        foreach (Runner r in _runners)
        {
            lead = MathF.Max(lead, r.Z);
            sumX += r.X;
        }

        // The camera follows the foremost runner in z but only half of the average x, which
        // softens sideways motion. The target's y is fixed, so hops do not reach the camera.
        var target = new Vector3(sumX / RunnerCount * 0.5f, 1.2f, lead - 2f);
        Vector3 wanted = target + new Vector3(0f, 5.5f, -11f);
        // The exponential makes easing depend on elapsed time rather than on the number of frames.
        // At dt = 1/60, k is about 0.049. It is 0 for dt = 0 and does not exceed 1 for long
        // frames, so the camera does not overshoot.
        float k = 1f - MathF.Exp(-dt * 3f);
        _camera.Position = Vector3.Lerp(_camera.Position, wanted, k);
        _camera.LookAt(target + new Vector3(0, 0, 6f));
    }

    public void Fill(RenderFrame frame, int w, int h, RenderStats stats, FrameStats timing)
    {
        frame.Camera = _camera;
        frame.SkyTop = Color4.FromHex("#5DB8FF");
        frame.SkyBottom = Color4.FromHex("#D4EEFF");
        // Fog has the colour of the lower sky, so distant scenery fades into the horizon. It ends
        // at 150, well before the camera's far plane at 400.
        frame.Light.FogColor = Color4.FromHex("#D4EEFF");
        frame.Light.FogStart = 55f;
        frame.Light.FogEnd = 150f;
        frame.AddStatic(_course.Static);
        frame.AddMesh(_course.Water, _course.WaterWorld, _course.WaterMaterial);
        for (int i = 0; i < RunnerCount; i++)
        {
            AddRunner(frame, ref _runners[i]);
        }

        DrawHud(frame, w, h, stats, timing);
    }

    private void AddRunner(RenderFrame frame, ref Runner r)
    {
        float swing = MathF.Sin(r.Stride) * (r.Swimming ? 1.1f : 0.8f);
        // The bob peaks twice per stride cycle, when the cosine is 1 or -1 and the limbs pass
        // through the middle of their swing.
        float bob = MathF.Abs(MathF.Cos(r.Stride)) * 0.08f;
        // The angle is in radians: a swimmer tips forward about 66 degrees, a runner about 7.
        float lean = r.Swimming ? 1.15f : 0.12f;
        // Matrices apply from left to right, so the lean turns the body about its own origin
        // before it is moved into the world. The parts below put their local offset before root
        // for the same reason.
        Matrix4x4 root = Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(r.X, r.Y + 0.55f + bob, r.Z);

        frame.AddMesh(_body, Matrix4x4.CreateTranslation(0, 0.62f, 0) * root, r.Body);
        frame.AddMesh(_head, Matrix4x4.CreateTranslation(0, 1.45f, 0.04f) * root, r.Body);
        for (int side = -1; side <= 1; side += 2)
        {
            frame.AddMesh(_eye, Matrix4x4.CreateTranslation(side * 0.13f, 1.52f, 0.3f) * root, _white);
            // The pupil is the eye mesh at 0.55 scale, set far enough forward to show through the
            // front of the eye.
            frame.AddMesh(_eye, Matrix4x4.CreateScale(0.55f) * Matrix4x4.CreateTranslation(side * 0.13f, 1.52f, 0.375f) * root, _pupil);
            // The limb is first moved down so that it swings about a point near its upper end
            // instead of its middle. It is then swung, splayed outwards and moved to the shoulder.
            // Multiplying by side makes the two arms swing in opposite directions.
            Matrix4x4 arm = Matrix4x4.CreateTranslation(0, -0.25f, 0) * Matrix4x4.CreateRotationX(swing * side)
                * Matrix4x4.CreateRotationZ(side * 0.35f) * Matrix4x4.CreateTranslation(side * 0.5f, 0.95f, 0) * root;
            frame.AddMesh(_limb, arm, r.Limb);
            // The negated swing moves each leg against the arm on the same side.
            Matrix4x4 leg = Matrix4x4.CreateTranslation(0, -0.25f, 0) * Matrix4x4.CreateRotationX(-swing * side)
                * Matrix4x4.CreateTranslation(side * 0.2f, 0.1f, 0) * root;
            frame.AddMesh(_limb, leg, r.Body);
        }

        float floor = DemoCourse.FloorAt(r.Z);
        // A swimmer is lower than the water surface that FloorAt returns, so the difference is
        // clamped to 0.
        float height = MathF.Max(r.Y - floor, 0f);
        // Both values shrink with height, and the caps keep them positive. Mid-gap at z = 21.75
        // the runner is 7.6 above the meadow, which gives 0.51 and 0.18 instead of 0.75 and 0.5.
        frame.AddBlobShadow(new Vector3(r.X, floor, r.Z), 0.75f - MathF.Min(height, 3f) * 0.08f, 0.5f - MathF.Min(height, 4f) * 0.08f);
    }

    private void DrawHud(RenderFrame frame, int w, int h, RenderStats stats, FrameStats timing)
    {
        // Layout values are written for a height of 720 and scaled by s. Here y grows downwards
        // from the top. Later shapes cover earlier ones, so each shadow is added before its panel.
        float s = h / 720f;
        var ink = Color4.FromHex("#2B2D42");
        var panel = new Color4(255, 255, 255, 215);

        // Title panel.
        var title = new Rect(24 * s, 20 * s, 300 * s, 84 * s);
        frame.AddRect(new Rect(title.X + 3 * s, title.Y + 5 * s, title.W, title.H), new Color4(20, 40, 80, 60), 20 * s);
        frame.AddRect(title, panel, 20 * s);
        frame.AddText("ROUND 1 OF 5", new Vector2(title.X + 20 * s, title.Y + 14 * s), 18 * s, Color4.FromHex("#FF5D73"));
        frame.AddText("Hill Dash", new Vector2(title.X + 20 * s, title.Y + 36 * s), 34 * s, ink);

        // Timer, re-formatted only when the tenths change.
        int tenths = (int)(_time * 10f);
        // At 83.46 seconds tenths is 834, and the steps below write "01:23.4". The variable n is
        // the next free position and ends as the length, 7.
        if (tenths != _lastTenths)
        {
            _lastTenths = tenths;
            int minutes = tenths / 600;
            int secs = tenths / 10 % 60;
            Span<char> t = _timer;
            minutes.TryFormat(t, out int n, "00");
            t[n++] = ':';
            secs.TryFormat(t[n..], out int m, "00");
            n += m;
            t[n++] = '.';
            t[n++] = (char)('0' + tenths % 10);
            _timerLength = n;
        }

        ReadOnlySpan<char> timer = _timer.AsSpan(0, _timerLength);
        Vector2 size = frame.MeasureText(timer, 38 * s);
        // The panel grows with the measured text, while its right edge stays 24 * s from the
        // window's edge.
        var timerRect = new Rect(w - size.X - 64 * s, 20 * s, size.X + 40 * s, 64 * s);
        frame.AddRect(new Rect(timerRect.X + 3 * s, timerRect.Y + 5 * s, timerRect.W, timerRect.H), new Color4(20, 40, 80, 60), 32 * s);
        frame.AddRect(timerRect, Color4.FromHex("#2B2D42").WithAlpha((byte)225), 32 * s);
        frame.AddText(timer, new Vector2(timerRect.Center.X, timerRect.Y + 13 * s), 38 * s, Color4.White, TextAlign.Center);

        // Progress: a pill track and fill built from 18 vertices each, with a dot per runner.
        float barW = MathF.Min(640 * s, w - 80 * s);
        var track = new Rect((w - barW) * 0.5f, h - 58 * s, barW, 26 * s);
        UiShapes.Capsule(_bar, track.Inflate(4 * s), new Color4(255, 255, 255, 200));
        frame.AddTriangles(_bar);
        UiShapes.Capsule(_bar, track, Color4.FromHex("#2B2D42").WithAlpha((byte)120));
        frame.AddTriangles(_bar);
        float leader = 0f;
        foreach (Runner r in _runners)
        {
            leader = MathF.Max(leader, Progress(r.Z));
        }

        // The width never drops below the height, so at zero progress the fill is a full circle
        // rather than a squashed capsule.
        UiShapes.Capsule(_bar, new Rect(track.X, track.Y, MathF.Max(track.H, track.W * leader), track.H), Color4.FromHex("#FFC233"));
        frame.AddTriangles(_bar);
        for (int i = 0; i < RunnerCount; i++)
        {
            // The dots travel a range shortened by half the bar's height at each end, which keeps
            // their centres off the rounded tips. At z = 89 progress is 0.5 and the dot sits in
            // the middle.
            var c = new Vector2(track.X + track.H * 0.5f + (track.W - track.H) * Progress(_runners[i].Z), track.Y + track.H * 0.5f);
            frame.AddCircle(c, 11 * s, Color4.White);
            frame.AddCircle(c, 8 * s, BodyColors[i]);
        }

        var finish = new Rect(track.Right - 96 * s, track.Y - 40 * s, 96 * s, 30 * s);
        frame.AddRect(finish, ink.WithAlpha((byte)200), 15 * s);
        frame.AddText("FINISH", new Vector2(finish.Center.X, finish.Y + 6 * s), 18 * s, Color4.White, TextAlign.Center);

        // Place badge.
        var badge = new Vector2(70 * s, h - 80 * s);
        frame.AddCircle(badge + new Vector2(2 * s, 4 * s), 46 * s, new Color4(20, 40, 80, 60));
        frame.AddCircle(badge, 46 * s, Color4.FromHex("#FF5D73"));
        frame.AddCircle(badge, 38 * s, Color4.White);
        frame.AddText("2nd", new Vector2(badge.X, badge.Y - 18 * s), 34 * s, Color4.FromHex("#FF5D73"), TextAlign.Center);
        var tag = new Rect(badge.X + 60 * s, badge.Y - 18 * s, 150 * s, 36 * s);
        frame.AddRect(tag, Color4.FromHex("#6EDC5F"), 18 * s);
        frame.AddRectOutline(tag, Color4.White, 3 * s, 18 * s);
        frame.AddText("QUALIFIED", new Vector2(badge.X + 135 * s, badge.Y - 9 * s), 18 * s, Color4.White, TextAlign.Center);

        if (ShowStats)
        {
            // The labels take 28 characters and four integers at most 11 each, 72 in total, so the
            // line fits.
            Span<char> line = stackalloc char[96];
            int n = 0;
            Append(line, ref n, "fps ");
            // A last frame time of 0 shows as 0 instead of dividing by it. At 16.7 ms the cast
            // cuts 59.88 to 59.
            Append(line, ref n, timing.LastMs > 0 ? (int)(1000.0 / Math.Max(timing.LastMs, 0.01)) : 0);
            Append(line, ref n, "  draws ");
            Append(line, ref n, stats.DrawCalls);
            Append(line, ref n, "  tris ");
            Append(line, ref n, stats.Triangles);
            Append(line, ref n, "  culled ");
            Append(line, ref n, stats.Culled);
            frame.AddText(line[..n], new Vector2(w - 16 * s, h - 26 * s), 14 * s, new Color4(43, 45, 66, 200), TextAlign.Right);
        }
    }

    /// <summary>
    /// Writes at n and moves n past the text, so successive calls build one line. CopyTo throws if
    /// the rest of the span is too short.
    /// </summary>
    private static void Append(Span<char> dst, ref int n, ReadOnlySpan<char> text)
    {
        text.CopyTo(dst[n..]);
        n += text.Length;
    }

    private static void Append(Span<char> dst, ref int n, int value)
    {
        // If the number does not fit, TryFormat reports 0 characters written, and n stays where it
        // was.
        value.TryFormat(dst[n..], out int written);
        n += written;
    }

    /// <summary>
    /// The clamp covers runners who start slightly behind z = 0 and those who run on past the
    /// finish.
    /// </summary>
    private static float Progress(float z) => Math.Clamp(z / DemoCourse.FinishZ, 0f, 1f);

    private struct Runner
    {
        public float X;
        public float Y;
        public float Z;
        public float Speed;
        public float Phase;
        /// <summary>
        /// An angle in radians that grows with time, faster on land than in water. AddRunner takes
        /// its sine and cosine to pose the limbs and the bob.
        /// </summary>
        public float Stride;
        public bool Swimming;
        public Material Body;
        public Material Limb;
    }
}

/*
 * Draws the benchmark scene straight through raylib so that its frame cost can be set against the
 * engine's. The constructor uploads the meshes, textures and shader once; after that, Frame
 * derives the camera and runners from the time it is given. It first does the CPU work (culling,
 * sorting, runner matrices) into reused arrays and times it, then draws in a fixed order: sky,
 * chunks, runners, blob shadows, HUD. The GPU objects belong to this instance, so a raylib window
 * must stay open from construction until Dispose has run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Raylib;
using Tolk.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tolk.RenderDemo.Bench;

/// <summary>
/// The reference: the same course chunks, runner parts, blob shadows and HUD drawn with plain raylib
/// calls and hand-written matrices, no scene objects, no draw list. It culls and orders the chunks the
/// way any careful hand-written loop would (view and fog, front to back), so the comparison measures
/// what the engine adds, not what it saves.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly BenchCourse _course;
    private readonly Mesh[] _chunks;
    private readonly Aabb[] _chunkBounds;
    /// <summary>
    /// Slots are fixed by hand: 0 body, 1 head, 2 eye, 3 limb. The constructor fills them and the
    /// mesh switch in Frame reads them, so both must change together.
    /// </summary>
    private readonly Mesh[] _parts = new Mesh[4];
    private Raylib_cs.Material _material;
    private readonly Shader _lit;
    private readonly Texture2D _shadow;
    private readonly Texture2D _icon;
    private readonly RaylibFont _font;
    private readonly int _locSunDir, _locSunColor, _locSky, _locGround, _locFogColor, _locFogRange, _locViewPos, _locSurface;
    private readonly Color[] _bodyColors = new Color[BenchScene.RunnerCount];
    private readonly Color[] _limbColors = new Color[BenchScene.RunnerCount];
    private readonly NodePose[] _pose = new NodePose[RunnerRig.NodeCount];
    private readonly Matrix4x4[] _world = new Matrix4x4[BenchScene.RunnerCount * RunnerRig.NodeCount];
    private readonly Vector3[] _feet = new Vector3[BenchScene.RunnerCount];
    /// <summary>
    /// Holds chunk indices, paired slot for slot with the eye distances in _keys. Both arrays have
    /// room for all chunks, but only the first _visible entries belong to the current frame.
    /// </summary>
    private readonly int[] _order;
    private readonly float[] _keys;
    private readonly string[] _timerTexts;
    private int _visible;
    private SceneLighting _light;
    private readonly Color4 _skyTop;
    private readonly Color4 _skyBottom;

    public BareLoop(BenchCourse course, string iconPath, string[] timerTexts)
    {
        _course = course;
        _timerTexts = timerTexts;
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locSunDir = RL.GetShaderLocation(_lit, "sunDir");
        _locSunColor = RL.GetShaderLocation(_lit, "sunColor");
        _locSky = RL.GetShaderLocation(_lit, "skyColor");
        _locGround = RL.GetShaderLocation(_lit, "groundColor");
        _locFogColor = RL.GetShaderLocation(_lit, "fogColor");
        _locFogRange = RL.GetShaderLocation(_lit, "fogRange");
        _locViewPos = RL.GetShaderLocation(_lit, "viewPos");
        _locSurface = RL.GetShaderLocation(_lit, "surface");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit;

        IReadOnlyList<StaticChunk> chunks = course.Static.Chunks;
        _chunks = new Mesh[chunks.Count];
        _chunkBounds = new Aabb[chunks.Count];
        for (int i = 0; i < chunks.Count; i++)
        {
            _chunks[i] = MeshUpload.ToGpu(chunks[i].Mesh);
            _chunkBounds[i] = chunks[i].Bounds;
        }

        _order = new int[chunks.Count];
        _keys = new float[chunks.Count];
        _parts[0] = MeshUpload.ToGpu(RunnerRig.BodyMesh);
        _parts[1] = MeshUpload.ToGpu(RunnerRig.HeadMesh);
        _parts[2] = MeshUpload.ToGpu(RunnerRig.EyeMesh);
        _parts[3] = MeshUpload.ToGpu(RunnerRig.LimbMesh);
        for (int i = 0; i < BenchScene.RunnerCount; i++)
        {
            _bodyColors[i] = ToColor(RunnerRig.Palette[i]);
            _limbColors[i] = ToColor(Color4.Lerp(RunnerRig.Palette[i], Color4.White, 0.25f));
        }

        Image blob = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _shadow = RL.LoadTextureFromImage(blob);
        RL.UnloadImage(blob);
        RL.SetTextureFilter(_shadow, TextureFilter.Bilinear);
        _icon = RL.LoadTexture(iconPath);
        // Trilinear filtering blends between mip levels, so they are generated before the filter
        // is set.
        RL.GenTextureMipmaps(ref _icon);
        RL.SetTextureFilter(_icon, TextureFilter.Trilinear);
        _font = new RaylibFont();
        BenchScene.Look(ref _light, out _skyTop, out _skyBottom);
    }

    /// <summary>Saved as a PNG at the end of the next frame, then cleared.</summary>
    public string? ScreenshotPath { get; set; }

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Draws one frame of the run at <paramref name="t"/>; returns the ticks spent before the first draw call.</summary>
    public long Frame(float t)
    {
        long start = Stopwatch.GetTimestamp();
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        (Vector3 eye, Vector3 target) = BenchCourse.CameraAt(t);
        // Field of view and far plane repeat the values BenchScene.Build gives the engine's
        // camera; change one alone and the two loops no longer draw the same view.
        var camera = new RenderCamera { Position = eye, Rotation = RenderCamera.LookRotation(eye, target, Vector3.UnitY), FovY = 55f, Near = 0.1f, Far = 400f };
        Matrix4x4 view = CameraMath.View(camera);
        Matrix4x4 proj = CameraMath.Projection(camera, (float)w / h);
        Frustum frustum = Frustum.FromViewProjection(view * proj);

        _visible = 0;
        for (int i = 0; i < _chunks.Length; i++)
        {
            float d = _chunkBounds[i].DistanceTo(eye);
            // FogEnd is 150 while the far plane is 400, so a chunk 200 away is dropped even when
            // the frustum would keep it.
            if (d > _light.FogEnd || !frustum.Intersects(_chunkBounds[i]))
            {
                continue;
            }

            _order[_visible] = i;
            _keys[_visible] = d;
            _visible++;
        }

        // Sorts the distances ascending and moves the chunk indices along with them. Near chunks
        // then fill the depth buffer first, letting the GPU reject hidden pixels of far ones.
        MemoryExtensions.Sort(_keys.AsSpan(0, _visible), _order.AsSpan(0, _visible));
        // One stride cycle lasts 0.6 seconds, expressed as an angle: t = 0.3 gives pi. It depends
        // on t alone, so the runners step in unison.
        float stride = t / 0.6f * MathF.Tau;
        for (int r = 0; r < BenchScene.RunnerCount; r++)
        {
            Vector3 p = BenchCourse.RunnerPosition(r, t);
            _feet[r] = p;
            RunnerRig.Pose(stride, false, _pose);
            RunnerRig.WorldMatrices(_pose, Matrix4x4.CreateTranslation(p), _world.AsSpan(r * RunnerRig.NodeCount, RunnerRig.NodeCount));
        }

        // The timing splits here: culling, sorting and posing lie above, and the caller books the
        // rest of the frame as draw time.
        long built = Stopwatch.GetTimestamp() - start;
        DrawCalls = Triangles = 0;

        RL.BeginDrawing();
        RL.ClearBackground(ToColor(_skyBottom));
        // raylib queues 2D shapes, and blend state takes effect when the queue is flushed.
        // Flushing on both sides of the gradient keeps the change to the sky alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, h, ToColor(_skyTop), ToColor(_skyBottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        SetLighting(eye);
        // Does the job of BeginMode3D with the matrices computed above. EndMode3D later pops the
        // projection pushed here and turns depth testing off, so the two must stay paired. The
        // transposes turn System.Numerics' row-vector matrices into raylib's column-vector form.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        // The box colours went into the mesh when the course was built, so the tint has to be
        // white to leave them unchanged.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        for (int i = 0; i < _visible; i++)
        {
            Draw(_chunks[_order[i]], Matrix4x4.Identity);
        }

        for (int r = 0; r < BenchScene.RunnerCount; r++)
        {
            for (int n = 0; n < RunnerRig.NodeCount; n++)
            {
                RunnerRig.Part part = RunnerRig.Nodes[n].Part;
                if (part == RunnerRig.Part.None)
                {
                    continue;
                }

                _material.Maps[(int)MaterialMapIndex.Albedo].Color = part switch
                {
                    RunnerRig.Part.Eye => new Color(250, 250, 250, 255),
                    RunnerRig.Part.Pupil => new Color(0x22, 0x22, 0x3B, 255),
                    RunnerRig.Part.Arm => _limbColors[r],
                    _ => _bodyColors[r],
                };
                Mesh mesh = part switch
                {
                    RunnerRig.Part.Body => _parts[0],
                    RunnerRig.Part.Head => _parts[1],
                    RunnerRig.Part.Eye or RunnerRig.Part.Pupil => _parts[2],
                    _ => _parts[3],
                };
                Draw(mesh, _world[r * RunnerRig.NodeCount + n]);
            }
        }

        // Shadows blend over what is already drawn, so they must follow the opaque chunks and
        // runners whose depth they are tested against.
        DrawShadows();
        RL.EndMode3D();
        DrawHud(t);
        if (ScreenshotPath is { } path)
        {
            // The back buffer has to be read before EndDrawing swaps it, with nothing left in the
            // queue. Clearing the path afterwards limits the request to one frame.
            Rlgl.DrawRenderBatchActive();
            Image shot = RL.LoadImageFromScreen();
            RL.ExportImage(shot, path);
            RL.UnloadImage(shot);
            ScreenshotPath = null;
        }

        RL.EndDrawing();
        return built;
    }

    private void Draw(Mesh mesh, in Matrix4x4 world)
    {
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void DrawShadows()
    {
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested but not written, so overlapping shadows do not cut into each
        // other. The flushes before and after confine this state to the shadow quads.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_shadow.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (Vector3 p in _feet)
        {
            float y = p.Y + 0.05f;
            const float r = 0.66f;
            Rlgl.Color4ub(0, 0, 0, 128);
            Rlgl.Normal3f(0, 1, 0);
            // The corners run counter-clockwise seen from above, so the quad survives backface
            // culling.
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(p.X + r, y, p.Z - r);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // The quads share one texture and one batch, so they count as a single call; eight runners
        // add 16 triangles.
        DrawCalls++;
        Triangles += _feet.Length * 2;
    }

    /// <summary>The HUD's panels, icon and labels at the places the canvas puts them in a 1280×720 window.</summary>
    private void DrawHud(float t)
    {
        // Positions below are in units of a window 720 high. s turns them into pixels, and w / s
        // gives the window's width in units: at 1440 high s is 2, so the 44 unit icon covers 88
        // pixels.
        float s = RL.GetScreenHeight() / 720f;
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        var ink = new Color(0x2B, 0x2D, 0x42, 255);
        var pink = new Color(0xFF, 0x5D, 0x73, 255);
        var panel = new Color(255, 255, 255, 224);
        Rlgl.DisableBackfaceCulling();
        Panel(24, 20, 300, 84, 20, panel, s, shadow: true);
        Text("ROUND 1 OF 5", 44, 34, 18, pink, s);
        Text("Hill Dash", 44, 58, 34, ink, s);
        Panel(24, 116, 168, 52, 26, panel, s, shadow: true);
        RL.DrawTexturePro(_icon, new Rectangle(0, 0, _icon.Width, _icon.Height), new Rectangle(30 * s, 120 * s, 44 * s, 44 * s), Vector2.Zero, 0f, Color.White);
        Text("120", 82, 128, 28, ink, s);
        Panel(w / s - 214, 20, 190, 64, 32, new Color(0x2B, 0x2D, 0x42, 230), s, shadow: true);
        // There is one text per tenth of a second: t = 12.34 picks entry 123, and times past the
        // end keep the last text.
        int tenths = Math.Clamp((int)(t * 10f), 0, _timerTexts.Length - 1);
        Text(_timerTexts[tenths], w / s - 119, 33, 38, Color.White, s, center: true);
        float cx = w / s * 0.5f;
        Panel(cx - 320, h / s - 60, 640, 26, 13, new Color(255, 255, 255, 204), s, shadow: false);
        Panel(cx - 316, h / s - 56, 632, 18, 9, new Color(0x2B, 0x2D, 0x42, 115), s, shadow: false);
        // The bar is full at 40 seconds; t = 10 fills 158 of 632 units. The 0.03 floor gives about
        // 19 units, just over the height of 18, so the rounded ends fit from the start.
        Panel(cx - 316, h / s - 56, 632 * Math.Clamp(t / 40f, 0.03f, 1f), 18, 9, new Color(0xFF, 0xC2, 0x33, 255), s, shadow: false);
        Panel(cx + 224, h / s - 100, 96, 30, 15, new Color(0x2B, 0x2D, 0x42, 204), s, shadow: false);
        Text("FINISH", cx + 272, h / s - 94, 18, Color.White, s, center: true);
        Panel(24, h / s - 118, 92, 92, 46, pink, s, shadow: true);
        Panel(32, h / s - 110, 76, 76, 38, Color.White, s, shadow: false);
        Text("2nd", 70, h / s - 88, 32, pink, s, center: true);
        Panel(w / s - 198, h / s - 104, 170, 74, 37, new Color(0x6E, 0xDC, 0x5F, 255), s, shadow: true);
        Text("JUMP", w / s - 113, h / s - 83, 32, Color.White, s, center: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Panel(float x, float y, float w, float h, float radius, Color color, float s, bool shadow)
    {
        var r = new Rectangle(x * s, y * s, w * s, h * s);
        // raylib takes roundness as a share of the shorter side, not as a radius: radius 20 on a
        // 300 by 84 panel gives 40 / 84, about 0.48. Scaling by s would cancel out.
        float roundness = Math.Clamp(radius * 2f / MathF.Min(w, h), 0f, 1f);
        if (shadow)
        {
            RL.DrawRectangleRounded(new Rectangle(r.X + 3 * s, r.Y + 5 * s, r.Width, r.Height), roundness, 8, new Color(20, 40, 82, 56));
        }

        RL.DrawRectangleRounded(r, roundness, 8, color);
    }

    private void Text(string text, float x, float y, float size, Color color, float s, bool center = false) =>
        _font.Draw(text, new Vector2(x * s, y * s), size * s, new Color4(color.R, color.G, color.B, color.A), center ? TextAlign.Center : TextAlign.Left);

    /// <summary>
    /// Uniform values stay with the shader program, so one call before the first mesh covers the
    /// whole frame.
    /// </summary>
    private void SetLighting(Vector3 eye)
    {
        SetVec3(_locSunDir, Vector3.Normalize(_light.Direction));
        SetVec3(_locSunColor, Rgb(_light.Color));
        SetVec3(_locSky, Rgb(_light.AmbientSky));
        SetVec3(_locGround, Rgb(_light.AmbientGround));
        SetVec3(_locFogColor, Rgb(_light.FogColor));
        RL.SetShaderValue(_lit, _locFogRange, new Vector2(_light.FogStart, _light.FogEnd), ShaderUniformDataType.Vec2);
        SetVec3(_locViewPos, eye);
        RL.SetShaderValue(_lit, _locSurface, Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Must run while the window is still open, since the unload calls need its GL context. The
    /// shader is freed once through _lit, then the material's copy of the handle is cleared.
    /// </summary>
    public void Dispose()
    {
        foreach (Mesh m in _chunks)
        {
            RL.UnloadMesh(m);
        }

        foreach (Mesh m in _parts)
        {
            RL.UnloadMesh(m);
        }

        RL.UnloadTexture(_shadow);
        RL.UnloadTexture(_icon);
        RL.UnloadShader(_lit);
        _material.Shader = default;
        _font.Dispose();
    }
}

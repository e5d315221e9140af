/*
 * Turns one RenderFrame into raylib calls, with Render as the entry point for each frame. Draw3D
 * queues the visible meshes through Collect and Consider, lets KeepWithinBudget mark which of them
 * stay, then sorts and draws them; DrawOverlay follows with the interface commands in their given
 * order. Upload caches GPU meshes by id and version, GetTexture caches textures by path, and
 * meshes left idle are swept now and then. rlgl batches shapes and applies state when the batch is
 * flushed, which is why flushes surround the state changes. All of it, Dispose included, needs the
 * window's graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Rendering;
using Material = Tolk.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Tolk.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: sky gradient, static chunks and meshes culled by view
/// and fog, opaque front to back with the lighting shader, blob shadows, translucent back to front,
/// then the overlay. Create it after <see cref="RaylibWindow.Open"/>.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// Serves both as the gap between sweeps and as the idle age a mesh must exceed. While the
    /// window stays visible, a mesh last used in frame 599 goes in frame 1200, and one last used in
    /// frame 600 goes in frame 1800.
    /// </summary>
    private const int GcIntervalFrames = 600;

    private readonly Dictionary<int, GpuMesh> _meshes = [];
    private readonly List<int> _stale = [];
    /// <summary>
    /// Holds the shared white texture for paths that could not be loaded, so entries are not all
    /// owned here.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly RaylibFont _font;
    private readonly Shader _lit;
    private readonly Shader _ui;
    private readonly Texture2D _shadowTexture;
    /// <summary>
    /// Shared by all meshes; DrawQueued rewrites its colour and texture before each draw.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly int _locSunDir, _locSunColor, _locSky, _locGround, _locFogColor, _locFogRange, _locViewPos, _locSurface;
    /// <summary>
    /// Reused by rounded rectangles and by EmitQuad, so its contents last only until the next
    /// shape.
    /// </summary>
    private readonly UiVertex[] _shapeScratch = new UiVertex[UiShapes.RoundedRectVertexCount];

    /// <summary>
    /// Each queue is four parallel arrays that grow together. Sorting permutes the keys and the
    /// order array; items and screen sizes stay at their queue position.
    /// </summary>
    private QueuedDraw[] _opaque = new QueuedDraw[256];
    private QueuedDraw[] _translucent = new QueuedDraw[64];
    private float[] _opaqueKeys = new float[256];
    private float[] _opaqueScreenSize = new float[256];
    private float[] _translucentScreenSize = new float[64];
    private int[] _opaqueOrder = new int[256];
    private float[] _translucentKeys = new float[64];
    private int[] _translucentOrder = new int[64];
    private int _opaqueCount;
    private int _translucentCount;
    // Per queued draw, opaque first then translucent: its triangles, its size on screen, whether it stays.
    private int[] _drawTriangles = new int[320];
    private float[] _drawScreenSize = new float[320];
    private bool[] _drawKept = new bool[320];
    private float _minScreenSize;
    private int _dropped;

    private string? _screenshotPath;
    private long _frame;
    /// <summary>
    /// The second component sent is 0 or 1, so this start value matches no material and the first
    /// draw sets the uniform.
    /// </summary>
    private Vector2 _lastSurface = new(-1f);
    private bool _uiShaderOn;
    private int _drawCalls;
    private int _triangles;
    private int _culled;
    private bool _disposed;

    public RaylibRenderBackend(string? fontPath = null)
    {
        _font = new RaylibFont(fontPath);
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _ui = RL.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        if (!RL.IsShaderValid(_lit) || !RL.IsShaderValid(_ui))
        {
            throw new InvalidOperationException("The lighting or overlay shader failed to compile.");
        }

        // The names must match the uniforms in the shader source. An unknown name gives -1, and
        // raylib then ignores values set through it.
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

        // White throughout, fading from opaque in the centre to clear at the rim; DrawShadows
        // tints it black through the vertex colour.
        Image blob = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _shadowTexture = RL.LoadTextureFromImage(blob);
        RL.UnloadImage(blob);
        RL.SetTextureFilter(_shadowTexture, TextureFilter.Bilinear);
    }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public bool WindowShouldClose => RL.WindowShouldClose();

    public bool IsFocused => RL.IsWindowFocused();

    public bool IsShown => !RL.IsWindowMinimized() && !RL.IsWindowHidden();

    public ITextMeasurer Text => _font;

    public RenderStats LastStats { get; private set; }

    /// <summary>Meshes past this many triangles are left out, smallest on screen first.</summary>
    public TriangleBudget Budget { get; } = new();

    /// <summary>Draws smaller than this many pixels across (radius) are not drawn at all.</summary>
    public float MinimumPixelRadius { get; set; } = 1.5f;

    /// <summary>False when the TTF was missing and raylib's pixel font stands in.</summary>
    public bool HasTrueTypeFont => !_font.IsFallback;

    public void RequestScreenshot(string fullPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fullPath);
        // Made absolute now, so a later change of working directory does not move the file. A
        // second request before the next visible frame replaces the first.
        _screenshotPath = Path.GetFullPath(fullPath);
    }

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        _drawCalls = _triangles = _culled = _dropped = 0;
        if (!IsShown)
        {
            // Still a frame: the window's events are polled and the frame cap kept.
            RL.BeginDrawing();
            RL.EndDrawing();
            // A hidden frame reports zeros and leaves a pending screenshot waiting for a visible
            // one.
            LastStats = default;
            return;
        }

        // At least 1 each way, so the aspect ratio never divides by zero.
        int w = Math.Max(ScreenWidth, 1);
        int h = Math.Max(ScreenHeight, 1);

        RL.BeginDrawing();
        RL.ClearBackground(ToColor(frame.SkyBottom));

        // The sky is opaque: skipping the blend saves a full-screen read on a software rasteriser.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, h, ToColor(frame.SkyTop), ToColor(frame.SkyBottom));
        // The gradient is still waiting in the batch and has to be flushed while blending is off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Draw3D(frame, w, h);
        DrawOverlay(frame);

        // Taken after the overlay so that it is in the picture, and before EndDrawing swaps the
        // buffer away.
        if (_screenshotPath is not null)
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }

        RL.EndDrawing();
        LastStats = new RenderStats(_drawCalls, _triangles, _culled, frame.UiCommands.Length, _dropped);
        if (_frame % GcIntervalFrames == 0)
        {
            ReleaseUnusedMeshes();
        }
    }

    private void Draw3D(RenderFrame frame, int w, int h)
    {
        ref RenderCamera cam = ref frame.Camera;
        ref SceneLighting light = ref frame.Light;
        Matrix4x4 view = CameraMath.View(cam);
        Matrix4x4 proj = CameraMath.Projection(cam, (float)w / h);
        Frustum frustum = Frustum.FromViewProjection(view * proj);
        // Fog shortens the view only when its range is valid. With Far 500, fog from 50 to 200
        // gives 200, while fog from 0 to 0 gives 500.
        float maxDistance = MathF.Min(cam.Far, light.FogEnd > light.FogStart ? light.FogEnd : cam.Far);
        // Radius over distance that makes MinimumPixelRadius pixels at this height and field of view.
        float pixelsPerUnit = h * 0.5f / MathF.Tan(cam.FovY * (MathF.PI / 180f) * 0.5f);
        // At height 1080 and a 90 degree field of view a unit at distance 1 spans 540 pixels, so
        // 1.5 pixels is about 0.0028: an object of radius 1 drops out beyond 360 units.
        _minScreenSize = MinimumPixelRadius / pixelsPerUnit;

        // Collect needs the minimum size set above, and the budget needs the complete queues.
        Collect(frame, cam.Position, frustum, maxDistance);
        KeepWithinBudget();
        SetLighting(frame, cam.Position);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this projection and resets the model view to identity, so the model view
        // needs no push of its own.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps the translation in the bottom row and raylib in the last column,
        // hence the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        // Near meshes first, so the depth test can reject what they hide. Keys 9, 2, 5 become 2,
        // 5, 9 and the order 0, 1, 2 becomes 1, 2, 0; the queue itself does not move, so _drawKept
        // still matches.
        MemoryExtensions.Sort(_opaqueKeys.AsSpan(0, _opaqueCount), _opaqueOrder.AsSpan(0, _opaqueCount));
        for (int i = 0; i < _opaqueCount; i++)
        {
            int index = _opaqueOrder[i];
            if (_drawKept[index])
            {
                DrawQueued(ref _opaque[index]);
            }
        }

        // Comes after the opaque meshes, whose depth decides where a shadow is hidden.
        DrawShadows(frame.BlobShadows);
        foreach (Line3D line in frame.Lines)
        {
            RL.DrawLine3D(line.From, line.To, ToColor(line.Color));
        }

        // Lines are batched while meshes draw at once, so the lines are flushed before depth
        // writes go off.
        Rlgl.DrawRenderBatchActive();
        if (_translucentCount > 0)
        {
            // Far first; keys are negated distances so the ascending sort gives that order.
            MemoryExtensions.Sort(_translucentKeys.AsSpan(0, _translucentCount), _translucentOrder.AsSpan(0, _translucentCount));
            // Translucent surfaces are still tested against depth but do not write it, so one
            // cannot cut a hole in another.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _translucentCount; i++)
            {
                int index = _translucentOrder[i];
                // Translucent verdicts follow the opaque ones: with 10 opaque draws, translucent
                // item 3 is at 13.
                if (_drawKept[_opaqueCount + index])
                {
                    DrawQueued(ref _translucent[index]);
                }
            }

            Rlgl.EnableDepthMask();
        }

        RL.EndMode3D();
        // Drops the references, so the queues do not keep meshes and materials alive after the
        // frame.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_translucent, 0, _translucentCount);
    }

    private void Collect(RenderFrame frame, Vector3 eye, in Frustum frustum, float maxDistance)
    {
        _opaqueCount = _translucentCount = 0;
        foreach (ChunkedStaticGeometry geometry in frame.StaticGeometry)
        {
            IReadOnlyList<StaticChunk> chunks = geometry.Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                StaticChunk chunk = chunks[i];
                // Chunks are drawn with the identity matrix, so their vertices and bounds must
                // already be in world space.
                Consider(chunk.Mesh, Matrix4x4.Identity, geometry.Material, chunk.Bounds, eye, frustum, maxDistance);
            }
        }

        foreach (ref readonly MeshDraw d in frame.Meshes)
        {
            Consider(d.Mesh, d.World, d.Material, d.WorldBounds, eye, frustum, maxDistance);
        }
    }

    /// <summary>
    /// Tests one mesh and either counts it as culled or appends it to the opaque or translucent
    /// queue. An empty mesh counts as culled too.
    /// </summary>
    private void Consider(MeshData mesh, in Matrix4x4 world, Material material, in Aabb bounds, Vector3 eye,
        in Frustum frustum, float maxDistance)
    {
        float distance = bounds.DistanceTo(eye);
        float screenSize = TriangleBudget.ScreenSize(bounds, distance);
        if (distance > maxDistance || screenSize < _minScreenSize || !frustum.Intersects(bounds) || mesh.TriangleCount == 0)
        {
            _culled++;
            return;
        }

        var item = new QueuedDraw(mesh, Matrix4x4.Transpose(world), material);
        if (material.Transparent)
        {
            Grow(ref _translucent, ref _translucentKeys, ref _translucentOrder, ref _translucentScreenSize, _translucentCount);
            _translucent[_translucentCount] = item;
            // Squared distance gives the same order without a root. Distances 2 and 5 become -4
            // and -25, so the farther one sorts first.
            _translucentKeys[_translucentCount] = -Vector3.DistanceSquared(eye, bounds.Center);
            // Written anew each frame, because the last sort left the array shuffled.
            _translucentOrder[_translucentCount] = _translucentCount;
            _translucentScreenSize[_translucentCount] = screenSize;
            _translucentCount++;
        }
        else
        {
            Grow(ref _opaque, ref _opaqueKeys, ref _opaqueOrder, ref _opaqueScreenSize, _opaqueCount);
            _opaque[_opaqueCount] = item;
            _opaqueKeys[_opaqueCount] = distance;
            _opaqueOrder[_opaqueCount] = _opaqueCount;
            _opaqueScreenSize[_opaqueCount] = screenSize;
            _opaqueCount++;
        }
    }

    // Past the budget the draws smallest on screen stay out; opaque and translucent compete alike.
    private void KeepWithinBudget()
    {
        int n = _opaqueCount + _translucentCount;
        if (_drawTriangles.Length < n)
        {
            // Doubles, or jumps straight to n if that is more: from 320, 400 draws give 640 and
            // 700 give 700. The old contents need no copy because the loops below refill them.
            int size = Math.Max(n, _drawTriangles.Length * 2);
            _drawTriangles = new int[size];
            _drawScreenSize = new float[size];
            _drawKept = new bool[size];
        }

        for (int i = 0; i < _opaqueCount; i++)
        {
            _drawTriangles[i] = _opaque[i].Mesh.TriangleCount;
            _drawScreenSize[i] = _opaqueScreenSize[i];
        }

        for (int i = 0; i < _translucentCount; i++)
        {
            _drawTriangles[_opaqueCount + i] = _translucent[i].Mesh.TriangleCount;
            _drawScreenSize[_opaqueCount + i] = _translucentScreenSize[i];
        }

        // Cut to n, so entries left from a fuller frame do not take part.
        Budget.Select(_drawTriangles.AsSpan(0, n), _drawScreenSize.AsSpan(0, n), _drawKept.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            if (!_drawKept[i])
            {
                _dropped++;
            }
        }
    }

    /// <summary>
    /// Call it before writing at index count. One doubling is enough because a single item is added
    /// per call, and the arrays come by ref because Array.Resize replaces them.
    /// </summary>
    private static void Grow(ref QueuedDraw[] items, ref float[] keys, ref int[] order, ref float[] screenSizes, int count)
    {
        if (count < items.Length)
        {
            return;
        }

        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
        Array.Resize(ref screenSizes, n);
    }

    private void DrawQueued(ref QueuedDraw item)
    {
        // Points into the dictionary's storage, so nothing may be added to _meshes while it is in
        // use; GetTexture touches only the texture cache.
        ref GpuMesh gpu = ref Upload(item.Mesh);
        Material m = item.Material;
        var surface = new Vector2(m.Emissive, m.Unlit ? 1f : 0f);
        // The uniform keeps its value between draws and frames, so it is sent only on a change.
        // Code that sets it elsewhere must update _lastSurface too.
        if (surface != _lastSurface)
        {
            RL.SetShaderValue(_lit, _locSurface, surface, ShaderUniformDataType.Vec2);
            _lastSurface = surface;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
        // White leaves the material's colour unchanged when there is no texture.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is { } t ? GetTexture(t.Path) : WhiteTexture;
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.DrawMesh(gpu.Mesh, _material, item.WorldTransposed);
        if (m.DoubleSided)
        {
            // Restored at once, or later single-sided meshes would show their back faces.
            Rlgl.EnableBackfaceCulling();
        }

        _drawCalls++;
        _triangles += gpu.Mesh.TriangleCount;
    }

    /// <summary>
    /// Wraps raylib's built-in white pixel, which raylib owns; Dispose must not unload it.
    /// </summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void SetLighting(RenderFrame frame, Vector3 eye)
    {
        ref SceneLighting l = ref frame.Light;
        // A vector near zero cannot be normalised without yielding NaN, so the light then points
        // straight down.
        Vector3 dir = l.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
        SetVec3(_locSunDir, dir);
        SetVec3(_locSunColor, Rgb(l.Color));
        SetVec3(_locSky, Rgb(l.AmbientSky));
        SetVec3(_locGround, Rgb(l.AmbientGround));
        SetVec3(_locFogColor, Rgb(l.FogColor));
        RL.SetShaderValue(_lit, _locFogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
        SetVec3(_locViewPos, eye);
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Maps bytes to the range 0 to 1, so 128 becomes about 0.502; alpha is dropped.
    /// </summary>
    private static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void DrawShadows(ReadOnlySpan<BlobShadow> shadows)
    {
        if (shadows.IsEmpty)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        // Shadows do not write depth, so overlapping ones blend and none hides the lines or
        // translucent meshes drawn later.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (BlobShadow s in shadows)
        {
            float x = s.Position.X;
            // Raised slightly so that the quad does not flicker against ground at the same height.
            float y = s.Position.Y + 0.03f;
            float z = s.Position.Z;
            float r = s.Radius;
            // The cast truncates, so an alpha of 0.5 becomes 127.
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(s.Alpha, 0f, 1f) * 255f));
            Rlgl.Normal3f(0, 1, 0);
            Rlgl.TexCoord2f(0, 0);
            // The corners run counter-clockwise seen from above, which keeps the quad from being
            // culled as a back face.
            Rlgl.Vertex3f(x - r, y, z - r);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(x - r, y, z + r);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(x + r, y, z + r);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(x + r, y, z - r);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _drawCalls++;
        _triangles += shadows.Length * 2;
    }

    private void DrawOverlay(RenderFrame frame)
    {
        ReadOnlySpan<UiVertex> vertices = frame.UiVertices;
        ReadOnlySpan<char> chars = frame.TextChars;
        // Lets overlay triangles show whichever way they wind.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly UiCommand c in frame.UiCommands)
        {
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    UiShader(true);
                    // A corner radius of half a pixel or less would not be seen, so a plain quad
                    // does.
                    if (c.Size > 0.5f)
                    {
                        UiShapes.RoundedRect(_shapeScratch, c.Rect, c.Size, c.Color);
                        EmitTriangles(_shapeScratch.AsSpan(0, UiShapes.RoundedRectVertexCount), 0);
                    }
                    else
                    {
                        EmitQuad(c.Rect, c.Color, solid: true);
                    }

                    break;
                case UiCommandKind.Circle:
                    UiShader(true);
                    EmitQuad(c.Rect, c.Color, solid: false);
                    break;
                case UiCommandKind.Triangles:
                    UiShader(true);
                    // Start and Count select a run in the frame's shared vertex array; text does
                    // the same with the shared characters.
                    EmitTriangles(vertices.Slice(c.Start, c.Count), c.Texture is { } t ? GetTexture(t.Path).Id : 0);
                    break;
                case UiCommandKind.RectOutline:
                    UiShader(false);
                    var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    if (c.Size > 0.5f)
                    {
                        // raylib wants the radius as a share of half the shorter side: radius 8 on
                        // a 100 by 40 box gives 16 / 40 = 0.4. The inner maximum avoids dividing
                        // by zero on an empty box.
                        float roundness = Math.Clamp(c.Size * 2f / MathF.Max(MathF.Min(c.Rect.Width, c.Rect.Height), 1f), 0f, 1f);
                        RL.DrawRectangleRoundedLinesEx(r, roundness, 8, c.Thickness, ToColor(c.Color));
                    }
                    else
                    {
                        RL.DrawRectangleLinesEx(r, c.Thickness, ToColor(c.Color));
                    }

                    break;
                case UiCommandKind.Image:
                    UiShader(false);
                    DrawImage(c);
                    break;
                case UiCommandKind.Text:
                    UiShader(false);
                    _font.Draw(chars.Slice(c.Start, c.Count), new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Color, c.Align);
                    break;
            }
        }

        UiShader(false);
        // Flushes what is left while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Switching shaders flushes the batch, so it happens only on a change and neighbouring
    /// commands of like kind share a batch. _uiShaderOn must mirror raylib's state, so switch the
    /// overlay shader through here.
    /// </summary>
    private void UiShader(bool on)
    {
        if (on == _uiShaderOn)
        {
            return;
        }

        if (on)
        {
            RL.BeginShaderMode(_ui);
        }
        else
        {
            RL.EndShaderMode();
        }

        _uiShaderOn = on;
    }

    private void EmitQuad(UiRect r, Color4 color, bool solid)
    {
        Span<UiVertex> q = _shapeScratch.AsSpan(0, 6);
        // A solid quad has the centre coordinate at all corners, while a circle's run from 0 to 1
        // across it; nothing else sets the two apart here.
        float u0 = solid ? 0.5f : 0f;
        float u1 = solid ? 0.5f : 1f;
        var a = new UiVertex(new Vector3(r.X, r.Y, 0f), new Vector2(u0, u0), color);
        var b = new UiVertex(new Vector3(r.X, r.YMax, 0f), new Vector2(u0, u1), color);
        var e = new UiVertex(new Vector3(r.XMax, r.YMax, 0f), new Vector2(u1, u1), color);
        var f = new UiVertex(new Vector3(r.XMax, r.Y, 0f), new Vector2(u1, u0), color);
        // Two triangles that share the diagonal from a to e.
        q[0] = a;
        q[1] = b;
        q[2] = e;
        q[3] = a;
        q[4] = e;
        q[5] = f;
        EmitTriangles(q, 0);
    }

    private static void EmitTriangles(ReadOnlySpan<UiVertex> vertices, uint texture)
    {
        Rlgl.SetTexture(texture);
        // A multiple of three, so no triangle is split between parts: 3000 vertices go out as 1536
        // and 1464.
        const int chunk = 3 * 512;
        for (int start = 0; start < vertices.Length; start += chunk)
        {
            ReadOnlySpan<UiVertex> part = vertices.Slice(start, Math.Min(chunk, vertices.Length - start));
            // Flushes first if the part would not fit; this has to happen before Begin.
            Rlgl.CheckRenderBatchLimit(part.Length);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (ref readonly UiVertex v in part)
            {
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private void DrawImage(in UiCommand c)
    {
        if (c.Texture is not { } t)
        {
            return;
        }

        Texture2D tex = GetTexture(t.Path);
        UiRect uv = c.SourceUv ?? UiRect.Unit;
        // Turns fractions into pixels: the right half of a 128 by 64 texture starts at x 64 and is
        // 64 wide.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var dst = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToColor(c.Color));
    }

    private Texture2D GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D tex))
        {
            return tex;
        }

        // A missing file falls back to white once rather than failing every frame.
        tex = File.Exists(path) ? LoadMipmapped(path) : default;
        // Id 0 covers both a missing file and one that could not be decoded.
        if (tex.Id == 0)
        {
            tex = WhiteTexture;
        }
        else
        {
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        }

        _textures.Add(path, tex);
        return tex;
    }

    /// <summary>
    /// Mip levels are made on the CPU and uploaded with the base level. Textures load lazily, mid-frame,
    /// and a glGenerateMipmap there left Mesa's software rasteriser stalling ~1.4 ms in every later frame
    /// that sampled the texture.
    /// </summary>
    private static Texture2D LoadMipmapped(string path)
    {
        Image image = RL.LoadImage(path);
        if (image.Data == null)
        {
            return default;
        }

        RL.ImageMipmaps(&image);
        Texture2D tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return tex;
    }

    /// <summary>
    /// Returns the GPU copy of a mesh by the cheapest way that works: as it is when the version
    /// matches, overwritten in place when only vertices changed, otherwise uploaded anew. Whoever
    /// changes a MeshData must change its Version, or the old copy is drawn.
    /// </summary>
    private ref GpuMesh Upload(MeshData data)
    {
        // Adds a zeroed entry for a new id and returns a reference to it, so the writes below land
        // in the dictionary itself.
        ref GpuMesh gpu = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_meshes, data.Id, out bool exists);
        if (exists && gpu.Version == data.Version)
        {
            gpu.LastUsed = _frame;
            return ref gpu;
        }

        if (exists && MeshUpload.TryUpdate(ref gpu.Mesh, data))
        {
            gpu.Version = data.Version;
            gpu.LastUsed = _frame;
            return ref gpu;
        }

        if (exists)
        {
            // The old buffers must go before the field is overwritten, or they would leak.
            RL.UnloadMesh(gpu.Mesh);
        }

        gpu.Mesh = MeshUpload.ToGpu(data);
        gpu.Version = data.Version;
        gpu.LastUsed = _frame;
        return ref gpu;
    }

    private void ReleaseUnusedMeshes()
    {
        // Ids are gathered first and removed in a second pass; the list is reused between sweeps.
        _stale.Clear();
        foreach (KeyValuePair<int, GpuMesh> kv in _meshes)
        {
            if (_frame - kv.Value.LastUsed > GcIntervalFrames)
            {
                _stale.Add(kv.Key);
            }
        }

        foreach (int id in _stale)
        {
            RL.UnloadMesh(_meshes[id].Mesh);
            _meshes.Remove(id);
        }
    }

    private static void SaveScreenshot(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Shapes still in the batch would otherwise be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = RL.LoadImageFromScreen();
        RL.ExportImage(img, path);
        RL.UnloadImage(img);
    }

    private static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Call it while the window is still open, since it frees GPU resources. Later calls do
    /// nothing, and Render throws from then on.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (GpuMesh m in _meshes.Values)
        {
            RL.UnloadMesh(m.Mesh);
        }

        _meshes.Clear();
        uint white = Rlgl.GetTextureIdDefault();
        foreach (Texture2D t in _textures.Values)
        {
            // Paths that failed to load share raylib's own white texture, which is not ours to
            // free.
            if (t.Id != white)
            {
                RL.UnloadTexture(t);
            }
        }

        _textures.Clear();
        RL.UnloadTexture(_shadowTexture);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_ui);
        // The material still referred to the lighting shader just unloaded.
        _material.Shader = default;
        _font.Dispose();
    }

    private struct GpuMesh
    {
        public Mesh Mesh;
        /// <summary>
        /// The MeshData version these buffers hold, compared in Upload.
        /// </summary>
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// One mesh waiting to be drawn. The world matrix is already transposed to raylib's layout, so
    /// it goes to DrawMesh unchanged.
    /// </summary>
    private readonly struct QueuedDraw(MeshData mesh, Matrix4x4 worldTransposed, Material material)
    {
        public readonly MeshData Mesh = mesh;
        public readonly Matrix4x4 WorldTransposed = worldTransposed;
        public readonly Material Material = material;
    }
}

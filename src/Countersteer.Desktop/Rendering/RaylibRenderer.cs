using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using EColor = Countersteer.Engine.Rendering.Color;
using EMesh = Countersteer.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Draws every active camera's view of the world's renderers with one lit shader: sky gradient,
/// endless ground, merged static geometry, then moving renderers, each culled against the view.
/// The engine's axes are left-handed (+X right, +Y up, +Z forward) and OpenGL's right-handed, so
/// the view mirrors Z into OpenGL's eye space and the culled face is swapped to match; world data
/// stays as it is. Needs an open window: construct after InitWindow, dispose before CloseWindow.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    public const int ShadowMapSize = 2048;

    /// <summary>Half the edge of the area around the view that receives shadows, metres.</summary>
    public const float ShadowRadius = 30f;

    private const int ShadowSlot = 10;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed (scenes rebuild their meshes on every load).</summary>
    public const int UnusedMeshFrames = 600;

    private long _frames;

    private readonly LitProgram _lit;
    private readonly LitProgram _litInstanced;
    private readonly LitProgram _water;
    private readonly int _waterTime;
    private readonly List<MeshRenderer> _waterDraws = new();
    private readonly Shader _depth;
    private readonly Shader _depthInstanced;
    private RMaterial _depthMat;
    private RMaterial _depthInstancedMat;

    // Copies of one mesh drawn in one instanced call (a car's four wheels), rebuilt every pass.
    private sealed class InstanceGroup
    {
        public GpuMesh Gpu = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public EColor Color;
        public float Smoothness;
        public bool Unlit;
        public int Triangles;
        public long Pass;
    }

    private readonly Dictionary<EMesh, InstanceGroup> _groups = new();
    private readonly List<InstanceGroup> _activeGroups = new();

    // See-through renderers of this view (the ghost car, the cars' shadow patches): drawn after
    // everything opaque and the ground.
    private readonly List<MeshRenderer> _translucent = new();
    private long _pass;
    private readonly StaticBatcher _statics = new();
    private readonly EffectsRenderer _effects = new();
    private readonly CameraBlurPass _blur = new();
    private readonly SkyPainter _sky = new();
    private readonly SpeedStreaks _streaks = new();
    private readonly List<GpuMesh> _uploaded = new();
    private readonly List<ECamera> _cameras = new();
    private readonly Raylib_cs.Mesh _groundQuad;
    private RenderTexture2D _shadowTarget;
    private bool _hasShadowTarget;
    private Matrix4x4 _lightVP;
    private bool _drawingGround;
    private static readonly Comparison<ECamera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    public RaylibRenderer()
    {
        _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        _litInstanced = new LitProgram(Shaders.LitVertexInstanced, Shaders.LitFragment, instanced: true);
        _water = new LitProgram(Shaders.LitVertex, WaterShader.Fragment, instanced: false);
        _waterTime = Raylib.GetShaderLocation(_water.Shader, "time");
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _depthInstancedMat = Raylib.LoadMaterialDefault();
        _depthInstancedMat.Shader = _depthInstanced;
        _groundQuad = GpuUpload.Upload(MeshBuilder.PlaneMesh("ground", 1f, 1f));
    }

    // ---- figures for the overlay ----
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int StaticBatchCount => _statics.Batches.Count;
    public bool ShadowsDrawn { get; private set; }
    public int EffectQuadsDrawn => _effects.QuadsDrawn;

    /// <summary>The main camera's view was blurred last frame.</summary>
    public bool BlurDrawn { get; private set; }

    /// <summary>Times the blur's render targets were made (once, and again after each resize).</summary>
    public int BlurTargetsMade => _blur.TargetsMade;

    /// <summary>
    /// Draws one frame of <paramref name="world"/> between BeginDrawing and EndDrawing: into the current
    /// target, or, when the main camera blurs its view, into the screen's back buffer (the blur has
    /// render targets of its own and hands back to the screen).
    /// </summary>
    public void Render(GameWorld world, int width, int height)
    {
        RenderRegistry reg = RenderRegistry.Of(world);
        RenderSettings env = RenderSettings.Of(world);
        DrawCalls = 0;
        TrianglesDrawn = 0;
        BlurDrawn = false;
        _frames++;
        if (_frames % 120 == 0) FreeUnusedMeshes();
        _statics.Sync(reg.Renderers);
        _effects.Update(world);

        int frame = world.Time.FrameCount;
        foreach (MeshRenderer r in reg.Renderers) r.MarkHidden();

        _cameras.Clear();
        _cameras.AddRange(reg.Cameras);
        _cameras.Sort(ByDepth);

        DirectionalLight? sun = reg.Lights.Count > 0 ? reg.Lights[0] : null;
        Vector3 lightDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        EColor lightColor = Warm(sun is null ? new EColor(1f, 0.96f, 0.88f) : Scale(sun.Color, sun.Intensity));
        EColor ambient = WarmAmbient(sun?.Ambient ?? new EColor(0.38f, 0.42f, 0.5f));

        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(GpuUpload.ToRaylib(env.SkyHorizon));
            return;
        }

        bool shadows = world.Quality.ShadowsEnabled && sun is not null && sun.Shadows;
        ShadowsDrawn = false;
        if (shadows)
        {
            ECamera main = MainOf(_cameras);
            RenderShadowMap(reg, main, lightDir);
            ShadowsDrawn = true;
        }

        // Game time, so the waves stand still while the world is paused.
        _water.SetFloat(_waterTime, (float)(world.Time.TimeD % WaterShader.Period));
        foreach (LitProgram p in (ReadOnlySpan<LitProgram>)[_lit, _litInstanced, _water])
        {
            p.SetVec3(p.LightDir, lightDir);
            p.SetVec3(p.LightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
            p.SetVec3(p.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
            p.SetVec3(p.FogColor, new Vector3(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B));
            p.SetFloat(p.FogDensity, env.FogDensity);
            p.SetFloat(p.ShadowsOn, ShadowsDrawn ? 1f : 0f);
            p.SetFloat(p.ShadowTexel, 1f / ShadowMapSize);
            p.SetMatrix(p.LightVP, _lightVP);
            if (ShadowsDrawn) p.SetInt(p.ShadowMap, ShadowSlot);
        }
        if (ShadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        // The blur takes in every camera's view, as the screen would have shown it.
        CameraBlur? blur = MainOf(_cameras).GetComponent<CameraBlur>();
        BlurDrawn = blur is { IsActiveAndEnabled: true, Iterations: > 0 };
        (int viewWidth, int viewHeight) = BlurDrawn ? _blur.BeginScene(width, height) : (width, height);

        bool first = true;
        foreach (ECamera cam in _cameras)
        {
            cam.Aspect = width / (float)Math.Max(1, height);
            if (first) DrawSky(cam, env, viewWidth, viewHeight);
            if (first) _sky.Draw(cam, lightDir, viewWidth, viewHeight, world.Time.TimeD);
            first = false;
            DrawView(reg, env, cam, frame, world.Time.TimeD);
        }
        // Motion streaks are an effect of the best quality only.
        if (world.Quality.Level >= 2 && MainOf(_cameras).GetComponent<Countersteer.Game.Cameras.SpeedCue>() is { } cue)
            _streaks.Draw(cue.Strength, viewWidth, viewHeight, world.Time.TimeD);
        if (BlurDrawn) _blur.EndScene(blur!.Iterations, blur.Spread);

        if (ShadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // The registry already lists the active cameras; searching the scenes by tag would allocate every frame.
    private static ECamera MainOf(List<ECamera> cameras)
    {
        foreach (ECamera c in cameras)
            if (c.SceneObject.CompareTag(Tags.MainCamera)) return c;
        return cameras[0];
    }

    private void DrawView(RenderRegistry reg, RenderSettings env, ECamera cam, int frame, double now)
    {
        Matrix4x4 camToWorld = cam.Transform.LocalToWorld;
        Matrix4x4.Invert(camToWorld, out Matrix4x4 view);
        var frustum = new Frustum(view, cam);
        Vector3 eye = cam.Transform.Position;

        BeginView(view, cam);
        _lit.SetVec3(_lit.ViewPos, eye);
        _litInstanced.SetVec3(_litInstanced.ViewPos, eye);
        _water.SetVec3(_water.ViewPos, eye);

        // Scenery (culled by distance) first: the ground and road behind it then fail the depth test
        // instead of being shaded and drawn over.
        for (int pass = 0; pass < 2; pass++)
            foreach (StaticBatcher.Batch b in _statics.Batches)
            {
                if ((b.CullDistance > 0f) != (pass == 0)) continue;
                if (b.CullDistance > 0f && Beyond(b.Bounds, eye, b.CullDistance)) continue;
                if (!frustum.Intersects(b.Bounds)) continue;
                Draw(b.Mesh, Matrix4x4.Identity, EColor.White, 0f, b.Unlit, fromVertex: true, b.TriangleCount);
            }

        _pass++;
        foreach (MeshRenderer r in reg.Renderers)
        {
            EMesh? mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0 || r.ShadowsOnly) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            if (r.CullDistance > 0f && Beyond(r.WorldBounds, eye, r.CullDistance)) continue;
            r.MarkVisible(frame);
            if (r.Material is { Translucent: true })
            {
                _translucent.Add(r);
                continue;
            }
            if (r.Material is { Water: true })
            {
                _waterDraws.Add(r);
                continue;
            }
            if (r.IsStatic && _statics.IsMerged(r)) continue;
            EColor color = r.EffectiveColor;
            float smooth = r.EffectiveSmoothness;
            bool unlit = r.Material?.Unlit ?? false;
            if (color.A < 0.999f)
            {
                _translucent.Add(r);
                continue;
            }
            InstanceGroup? g = Group(mesh, color, smooth, unlit);
            if (g is null)
                Draw(GpuFor(mesh).Mesh, r.Transform.LocalToWorld, color, smooth, unlit, fromVertex: false, mesh.TriangleCount);
            else
                Add(g, r.Transform.LocalToWorld);
        }
        foreach (InstanceGroup g in _activeGroups)
        {
            if (g.Count == 1)
            {
                _lit.SetSurface(GpuUpload.ToRaylib(g.Color), g.Smoothness, g.Unlit, fromVertex: false, groundDetail: false);
                Raylib.DrawMesh(g.Gpu.Mesh, _lit.Material, g.Transforms[0]);
            }
            else
            {
                _litInstanced.SetSurface(GpuUpload.ToRaylib(g.Color), g.Smoothness, g.Unlit, fromVertex: false, groundDetail: false);
                Raylib.DrawMeshInstanced(g.Gpu.Mesh, _litInstanced.Material, g.Transforms, g.Count);
                ReleaseInstanceSlots(g.Gpu.Mesh);
            }
            DrawCalls++;
            TrianglesDrawn += g.Triangles * g.Count;
        }
        _activeGroups.Clear();

        foreach (MeshRenderer r in _waterDraws)
        {
            _water.SetSurface(GpuUpload.ToRaylib(r.EffectiveColor), 0f, unlit: false, fromVertex: false, groundDetail: false);
            Raylib.DrawMesh(GpuFor(r.Mesh!).Mesh, _water.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            DrawCalls++;
            TrianglesDrawn += r.Mesh!.TriangleCount;
        }
        _waterDraws.Clear();

        // Last, so the depth test discards it wherever the scene has its own ground: no shading twice.
        if (env.DrawGround)
        {
            float size = cam.FarClip * 2.5f;
            Matrix4x4 g = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(eye.X, env.GroundHeight, eye.Z);
            _drawingGround = true;
            Draw(_groundQuad, g, env.GroundColor, 0.05f, unlit: false, fromVertex: false, triangles: 2);
            _drawingGround = false;
        }

        // Blended over the opaque scene, the depth tested but not written, so the parts of one
        // see-through car never hide each other.
        if (_translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (MeshRenderer r in _translucent)
                Draw(GpuFor(r.Mesh!).Mesh, r.Transform.LocalToWorld, r.EffectiveColor, r.EffectiveSmoothness, r.Material?.Unlit ?? false,
                    fromVertex: false, r.Mesh!.TriangleCount);
            Rlgl.EnableDepthMask();
            _translucent.Clear();
        }

        // Blended over everything opaque, the ground included.
        DrawCalls += _effects.Draw(frustum, cam, now);

        Raylib.EndMode3D();
        // Raylib's own 2D drawing expects its usual culling back.
        Rlgl.SetCullFace(1);
    }

    // BeginMode3D sets up raylib's matrix stack and depth test; the matrices are then replaced by ours.
    private static void BeginView(in Matrix4x4 engineView, ECamera cam)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Matrix4x4 glView = engineView * Matrix4x4.CreateScale(1f, 1f, -1f);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * Rotations.Deg2Rad, cam.Aspect, cam.NearClip, cam.FarClip));
        // The Z mirror turns clockwise front faces into what OpenGL calls back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// The instance group this renderer joins this pass, or null when it must be drawn on its own
    /// (its mesh is already grouped with another colour or smoothness).
    /// </summary>
    private InstanceGroup? Group(EMesh mesh, EColor color, float smoothness, bool unlit)
    {
        if (!_groups.TryGetValue(mesh, out InstanceGroup? g))
        {
            g = new InstanceGroup();
            _groups[mesh] = g;
        }
        if (g.Pass != _pass)
        {
            g.Pass = _pass;
            g.Count = 0;
            g.Gpu = GpuFor(mesh);
            g.Color = color;
            g.Smoothness = smoothness;
            g.Unlit = unlit;
            g.Triangles = mesh.TriangleCount;
            _activeGroups.Add(g);
            return g;
        }
        return g.Color == color && g.Smoothness == smoothness && g.Unlit == unlit ? g : null;
    }

    public const int InstanceSlot = 10;

    // Raylib frees the instance buffer after the draw but leaves its attributes on in the mesh's vertex
    // array, per instance and pointing at nothing: switch them off before the mesh is drawn again.
    private static void ReleaseInstanceSlots(Raylib_cs.Mesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(InstanceSlot + i);
        Rlgl.DisableVertexArray();
    }

    private static void Add(InstanceGroup g, in Matrix4x4 model)
    {
        if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Count * 2);
        g.Transforms[g.Count++] = Matrix4x4.Transpose(model);
    }

    private void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 model, EColor color, float smoothness, bool unlit, bool fromVertex, int triangles)
    {
        // Static geometry and the endless ground get the slab pattern; moving things stay clean.
        _lit.SetSurface(GpuUpload.ToRaylib(color), smoothness, unlit, fromVertex, groundDetail: fromVertex || _drawingGround);
        Raylib.DrawMesh(mesh, _lit.Material, Matrix4x4.Transpose(model));
        DrawCalls++;
        TrianglesDrawn += triangles;
    }

    private void DrawSky(ECamera cam, RenderSettings env, int width, int height)
    {
        Raylib.ClearBackground(GpuUpload.ToRaylib(env.SkyHorizon));
        // Where the horizon crosses the screen: the level direction ahead, seen in camera space.
        Vector3 fwd = cam.Transform.Forward;
        var level = new Vector3(fwd.X, 0f, fwd.Z);
        float horizon = height * 0.5f;
        if (level.LengthSquared() > 1e-6f)
        {
            Vector3 local = cam.Transform.InverseTransformDirection(Vector3.Normalize(level));
            if (local.Z > 1e-3f)
            {
                float tan = MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad);
                horizon = height * 0.5f - local.Y / local.Z / tan * height * 0.5f;
            }
        }
        int h = (int)Math.Clamp(horizon, 0f, height);
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, GpuUpload.ToRaylib(env.SkyTop), GpuUpload.ToRaylib(env.SkyHorizon));
    }

    private void RenderShadowMap(RenderRegistry reg, ECamera main, Vector3 lightDir)
    {
        if (!_hasShadowTarget)
        {
            _shadowTarget = LoadShadowTarget(ShadowMapSize);
            _hasShadowTarget = true;
        }
        Vector3 fwd = main.Transform.Forward;
        var level = new Vector3(fwd.X, 0f, fwd.Z);
        level = level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) : Vector3.UnitZ;
        Vector3 focus = main.Transform.Position + level * (ShadowRadius * 0.6f);
        focus.Y = 0f;
        // Snap the focus to whole shadow-map texels so shadow edges don't crawl as the camera moves.
        float texel = 2f * ShadowRadius / ShadowMapSize;
        focus.X = MathF.Round(focus.X / texel) * texel;
        focus.Z = MathF.Round(focus.Z / texel) * texel;
        Vector3 up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 eyePos = focus - lightDir * 150f;
        Matrix4x4 lightView = Raymath.MatrixLookAt(eyePos, focus, up);
        Matrix4x4 lightProj = Raymath.MatrixOrtho(-ShadowRadius, ShadowRadius, -ShadowRadius, ShadowRadius, 1.0, 300.0);
        _lightVP = Raymath.MatrixMultiply(lightView, lightProj);
        var box = new LightBox(focus, lightDir, up);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(new Camera3D(eyePos, focus, up, 10f, CameraProjection.Orthographic));
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.SetMatrixProjection(lightProj);
        Rlgl.DisableBackfaceCulling();
        foreach (StaticBatcher.Batch b in _statics.Batches)
        {
            if (!b.CastShadows || !box.Covers(b.Bounds)) continue;
            Raylib.DrawMesh(b.Mesh, _depthMat, Matrix4x4.Identity);
            DrawCalls++;
        }
        _pass++;
        foreach (MeshRenderer r in reg.Renderers)
        {
            if (!r.CastShadows || r.Mesh is null || r.Mesh.TriangleCount == 0 || (r.Material?.Unlit ?? false) || (r.Material?.Translucent ?? false)) continue;
            if (r.IsStatic && _statics.IsMerged(r)) continue;
            if (!box.Covers(r.WorldBounds)) continue;
            // Depth only: colour does not matter, every copy of a mesh joins its group.
            Add(Group(r.Mesh, EColor.White, 0f, false)!, r.Transform.LocalToWorld);
        }
        foreach (InstanceGroup g in _activeGroups)
        {
            if (g.Count == 1) Raylib.DrawMesh(g.Gpu.Mesh, _depthMat, g.Transforms[0]);
            else
            {
                Raylib.DrawMeshInstanced(g.Gpu.Mesh, _depthInstancedMat, g.Transforms, g.Count);
                ReleaseInstanceSlots(g.Gpu.Mesh);
            }
            DrawCalls++;
        }
        _activeGroups.Clear();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Whether the nearest point of a box is further than <paramref name="distance"/> from a point.</summary>
    private static bool Beyond(in Bounds box, Vector3 eye, float distance) =>
        Vector3.DistanceSquared(Vector3.Clamp(eye, box.Min, box.Max), eye) > distance * distance;

    /// <summary>
    /// The shadow map's square seen along the light: a box casts into the map when its outline, projected
    /// along the light, overlaps the square; a tall prop outside the square's ground still can. The
    /// light's depth range (150 m either side of the focus) holds any scenery, so only the square is tested.
    /// </summary>
    internal readonly struct LightBox
    {
        private readonly Vector3 _focus, _right, _up;

        public LightBox(Vector3 focus, Vector3 lightDir, Vector3 up)
        {
            // The axes the light's look-at view uses: its x and y span the map's square.
            Vector3 back = -lightDir;
            _right = Vector3.Normalize(Vector3.Cross(up, back));
            _up = Vector3.Cross(back, _right);
            _focus = focus;
        }

        public bool Covers(in Bounds b)
        {
            Vector3 c = b.Center - _focus, e = b.Extents;
            float x = Vector3.Dot(c, _right), rx = Vector3.Dot(e, Vector3.Abs(_right));
            float y = Vector3.Dot(c, _up), ry = Vector3.Dot(e, Vector3.Abs(_up));
            return MathF.Abs(x) - rx <= ShadowRadius && MathF.Abs(y) - ry <= ShadowRadius;
        }
    }

    private void FreeUnusedMeshes()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            GpuMesh g = _uploaded[i];
            if (_frames - g.LastUsed <= UnusedMeshFrames) continue;
            Raylib.UnloadMesh(g.Mesh);
            if (g.Owner is not null)
            {
                if (ReferenceEquals(g.Owner.BackendData, g)) g.Owner.BackendData = null;
                _groups.Remove(g.Owner);
            }
            g.Owner = null;
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
        }
    }

    private GpuMesh GpuFor(EMesh mesh)
    {
        if (mesh.BackendData is GpuMesh g)
        {
            g.LastUsed = _frames;
            if (g.Version == mesh.Version) return g;
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = GpuUpload.Upload(mesh);
            g.Version = mesh.Version;
            return g;
        }
        g = new GpuMesh { Mesh = GpuUpload.Upload(mesh), Version = mesh.Version, Owner = mesh, LastUsed = _frames };
        mesh.BackendData = g;
        _uploaded.Add(g);
        return g;
    }

    private static EColor Scale(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // A late-afternoon grade: the sun a little golden, the shade a little less blue.
    private static EColor Warm(EColor c) => new(c.R * 1.04f, c.G * 0.97f, c.B * 0.86f, c.A);

    private static EColor WarmAmbient(EColor c) => new(c.R * 1.08f, c.G * 1.02f, c.B * 0.94f, c.A);

    public void Dispose()
    {
        _statics.Dispose();
        _effects.Dispose();
        _blur.Dispose();
        foreach (GpuMesh g in _uploaded)
        {
            Raylib.UnloadMesh(g.Mesh);
            if (g.Owner is not null && ReferenceEquals(g.Owner.BackendData, g)) g.Owner.BackendData = null;
        }
        _uploaded.Clear();
        Raylib.UnloadMesh(_groundQuad);
        if (_hasShadowTarget)
        {
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            _hasShadowTarget = false;
        }
        // The default materials share raylib's default texture; only the shaders are ours to free.
        _lit.Dispose();
        _litInstanced.Dispose();
        _water.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthInstanced);
    }

    /// <summary>The view volume in camera space, tested against world boxes by their bounding spheres.</summary>
    internal readonly struct Frustum
    {
        private readonly Matrix4x4 _view;
        private readonly float _near, _far, _tanH, _tanV, _cosH, _cosV;

        public Frustum(in Matrix4x4 view, ECamera cam)
        {
            _view = view;
            _near = cam.NearClip;
            _far = cam.FarClip;
            _tanV = MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad);
            _tanH = _tanV * cam.Aspect;
            _cosV = 1f / MathF.Sqrt(1f + _tanV * _tanV);
            _cosH = 1f / MathF.Sqrt(1f + _tanH * _tanH);
        }

        public bool Intersects(in Bounds box)
        {
            Vector3 c = Vector3.Transform(box.Center, _view);
            float r = box.Extents.Length();
            if (c.Z + r < _near || c.Z - r > _far) return false;
            if ((c.X - c.Z * _tanH) * _cosH > r) return false;
            if ((-c.X - c.Z * _tanH) * _cosH > r) return false;
            if ((c.Y - c.Z * _tanV) * _cosV > r) return false;
            if ((-c.Y - c.Z * _tanV) * _cosV > r) return false;
            return true;
        }
    }
}

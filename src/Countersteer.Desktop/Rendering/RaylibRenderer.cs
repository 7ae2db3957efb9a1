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
    public const float ShadowRadius = 40f;

    private const int ShadowSlot = 10;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private RMaterial _litMat;
    private RMaterial _depthMat;
    private readonly int _locLightVP, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locSmooth, _locSmoothFromVertex,
        _locUnlit, _locFogColor, _locFogDensity, _locShadowsOn, _locShadowMap, _locShadowTexel;
    private readonly StaticBatcher _statics = new();
    private readonly List<GpuMesh> _uploaded = new();
    private readonly List<ECamera> _cameras = new();
    private readonly Raylib_cs.Mesh _groundQuad;
    private RenderTexture2D _shadowTarget;
    private bool _hasShadowTarget;
    private Matrix4x4 _lightVP;
    private static readonly Comparison<ECamera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    public RaylibRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locSmooth = Raylib.GetShaderLocation(_lit, "smoothness");
        _locSmoothFromVertex = Raylib.GetShaderLocation(_lit, "smoothFromVertex");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _groundQuad = GpuUpload.Upload(MeshBuilder.PlaneMesh("ground", 1f, 1f));
    }

    // ---- figures for the overlay ----
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int StaticBatchCount => _statics.Batches.Count;
    public bool ShadowsDrawn { get; private set; }

    /// <summary>Draws one frame of <paramref name="world"/> into the current target (between BeginDrawing and EndDrawing).</summary>
    public void Render(GameWorld world, int width, int height)
    {
        RenderRegistry reg = RenderRegistry.Of(world);
        RenderSettings env = RenderSettings.Of(world);
        DrawCalls = 0;
        TrianglesDrawn = 0;
        _statics.Sync(reg.Renderers);

        int frame = world.Time.FrameCount;
        foreach (MeshRenderer r in reg.Renderers) r.MarkHidden();

        _cameras.Clear();
        _cameras.AddRange(reg.Cameras);
        _cameras.Sort(ByDepth);

        DirectionalLight? sun = reg.Lights.Count > 0 ? reg.Lights[0] : null;
        Vector3 lightDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        EColor lightColor = sun is null ? new EColor(1f, 0.96f, 0.88f) : Scale(sun.Color, sun.Intensity);
        EColor ambient = sun?.Ambient ?? new EColor(0.38f, 0.42f, 0.5f);

        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(GpuUpload.ToRaylib(env.SkyHorizon));
            return;
        }

        bool shadows = world.Quality.ShadowsEnabled && sun is not null && sun.Shadows;
        ShadowsDrawn = false;
        if (shadows)
        {
            ECamera main = ECamera.Main(world) ?? _cameras[0];
            RenderShadowMap(reg, main, lightDir);
            ShadowsDrawn = true;
        }

        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_locFogColor, new Vector3(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B));
        SetFloat(_locFogDensity, env.FogDensity);
        SetFloat(_locShadowsOn, ShadowsDrawn ? 1f : 0f);
        SetFloat(_locShadowTexel, 1f / ShadowMapSize);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightVP);
        if (ShadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        bool first = true;
        foreach (ECamera cam in _cameras)
        {
            cam.Aspect = width / (float)Math.Max(1, height);
            if (first) DrawSky(cam, env, width, height);
            first = false;
            DrawView(reg, env, cam, frame);
        }

        if (ShadowsDrawn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawView(RenderRegistry reg, RenderSettings env, ECamera cam, int frame)
    {
        Matrix4x4 camToWorld = cam.Transform.LocalToWorld;
        Matrix4x4.Invert(camToWorld, out Matrix4x4 view);
        var frustum = new Frustum(view, cam);
        Vector3 eye = cam.Transform.Position;

        BeginView(view, cam);
        SetVec3(_locViewPos, eye);

        if (env.DrawGround)
        {
            float size = cam.FarClip * 2.5f;
            Matrix4x4 g = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(eye.X, env.GroundHeight, eye.Z);
            Draw(_groundQuad, g, env.GroundColor, 0.05f, unlit: false, fromVertex: false, triangles: 2);
        }

        foreach (StaticBatcher.Batch b in _statics.Batches)
        {
            if (!frustum.Intersects(b.Bounds)) continue;
            Draw(b.Mesh, Matrix4x4.Identity, EColor.White, 0f, b.Unlit, fromVertex: true, b.TriangleCount);
        }

        foreach (MeshRenderer r in reg.Renderers)
        {
            EMesh? mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            r.MarkVisible(frame);
            if (r.IsStatic && _statics.IsMerged(r)) continue;
            GpuMesh gpu = GpuFor(mesh);
            Draw(gpu.Mesh, r.Transform.LocalToWorld, r.EffectiveColor, r.EffectiveSmoothness, r.Material?.Unlit ?? false,
                fromVertex: false, mesh.TriangleCount);
        }

        Raylib.EndMode3D();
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

    private void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 model, EColor color, float smoothness, bool unlit, bool fromVertex, int triangles)
    {
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = GpuUpload.ToRaylib(color);
        SetFloat(_locSmooth, smoothness);
        SetFloat(_locUnlit, unlit ? 1f : 0f);
        SetFloat(_locSmoothFromVertex, fromVertex ? 1f : 0f);
        Raylib.DrawMesh(mesh, _litMat, Matrix4x4.Transpose(model));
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
        var area = new Bounds(focus - new Vector3(ShadowRadius * 1.5f, 50f, ShadowRadius * 1.5f), focus + new Vector3(ShadowRadius * 1.5f, 50f, ShadowRadius * 1.5f));

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(new Camera3D(eyePos, focus, up, 10f, CameraProjection.Orthographic));
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.SetMatrixProjection(lightProj);
        Rlgl.DisableBackfaceCulling();
        foreach (StaticBatcher.Batch b in _statics.Batches)
        {
            if (!b.CastShadows || !Overlaps(b.Bounds, area)) continue;
            Raylib.DrawMesh(b.Mesh, _depthMat, Matrix4x4.Identity);
            DrawCalls++;
        }
        foreach (MeshRenderer r in reg.Renderers)
        {
            if (!r.CastShadows || r.Mesh is null || r.Mesh.TriangleCount == 0 || (r.Material?.Unlit ?? false)) continue;
            if (r.IsStatic && _statics.IsMerged(r)) continue;
            if (!Overlaps(r.WorldBounds, area)) continue;
            Raylib.DrawMesh(GpuFor(r.Mesh).Mesh, _depthMat, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            DrawCalls++;
        }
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

    private static bool Overlaps(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private GpuMesh GpuFor(EMesh mesh)
    {
        if (mesh.BackendData is GpuMesh g)
        {
            if (g.Version == mesh.Version) return g;
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = GpuUpload.Upload(mesh);
            g.Version = mesh.Version;
            return g;
        }
        g = new GpuMesh { Mesh = GpuUpload.Upload(mesh), Version = mesh.Version };
        mesh.BackendData = g;
        _uploaded.Add(g);
        return g;
    }

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Float);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static EColor Scale(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public void Dispose()
    {
        _statics.Dispose();
        foreach (GpuMesh g in _uploaded) Raylib.UnloadMesh(g.Mesh);
        _uploaded.Clear();
        Raylib.UnloadMesh(_groundQuad);
        if (_hasShadowTarget)
        {
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            _hasShadowTarget = false;
        }
        // The default materials share raylib's default texture; only the shaders are ours to free.
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }

    /// <summary>The view volume in camera space, tested against world boxes by their bounding spheres.</summary>
    private readonly struct Frustum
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

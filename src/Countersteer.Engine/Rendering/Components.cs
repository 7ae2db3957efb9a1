using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Rendering;

/// <summary>Surface look: a base colour and smoothness 0..1 (0 matte, 1 glossy). Shared between renderers.</summary>
public sealed class Material
{
    public Material(string name, Color color, float smoothness = 0.3f)
    {
        Name = name;
        Color = color;
        Smoothness = smoothness;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public float Smoothness { get; set; }

    /// <summary>Unlit materials ignore the light (sky, emissive lamps).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Drawn after everything opaque (the endless ground included), blended by its alpha and writing
    /// no depth: soft shadow patches. Casts no shadow.
    /// </summary>
    public bool Translucent { get; set; }

    /// <summary>Multiply vertex colours into the base colour (merged track geometry).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>
    /// Open water: drawn on its own (never merged) with moving waves, sun glints and a colour that
    /// deepens with distance. The waves move with the world's game time, so a paused world stills them.
    /// </summary>
    public bool Water { get; set; }
}

/// <summary>
/// Per-renderer overrides of material properties, so one car's paint never changes another's.
/// The property names designers use are "_Color" and "_Smoothness". Serializable so that a copy of
/// a template gets a block of its own: shared, painting one copy painted every copy of the template.
/// </summary>
[Serializable]
public sealed class MaterialPropertyBlock
{
    public const string ColorProperty = "_Color";
    public const string SmoothnessProperty = "_Smoothness";

    public Color? Color { get; private set; }
    public float? Smoothness { get; private set; }

    public void SetColor(string name, Color c)
    {
        if (name != ColorProperty) throw new ArgumentException($"Unknown colour property '{name}'.", nameof(name));
        Color = c;
    }

    public void SetFloat(string name, float v)
    {
        if (name != SmoothnessProperty) throw new ArgumentException($"Unknown float property '{name}'.", nameof(name));
        Smoothness = v;
    }

    public void Clear()
    {
        Color = null;
        Smoothness = null;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private readonly MaterialPropertyBlock _block = new();

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Static geometry never moves; the renderer may merge it into few draws.</summary>
    public bool IsStatic { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Drawn into the shadow map only, never into a view: a stand-in that gives geometry drawn elsewhere
    /// (merged, culled by larger squares) a shadow that can be culled in small pieces.
    /// </summary>
    public bool ShadowsOnly { get; set; }

    /// <summary>Not drawn when the camera is further than this from its bounds, metres; 0 draws it out to the far clip.</summary>
    public float CullDistance { get; set; }

    /// <summary>Set by the renderer after each drawn frame: whether any camera saw this renderer (frustum test).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Frame number of the last frame a camera saw it.</summary>
    public int LastVisibleFrame { get; internal set; } = -1;

    public void MarkVisible(int frame)
    {
        IsVisible = true;
        LastVisibleFrame = frame;
    }

    public void MarkHidden() => IsVisible = false;

    public void SetPropertyBlock(MaterialPropertyBlock block)
    {
        _block.Clear();
        if (block.Color is { } c) _block.SetColor(MaterialPropertyBlock.ColorProperty, c);
        if (block.Smoothness is { } s) _block.SetFloat(MaterialPropertyBlock.SmoothnessProperty, s);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (_block.Color is { } c) into.SetColor(MaterialPropertyBlock.ColorProperty, c);
        if (_block.Smoothness is { } s) into.SetFloat(MaterialPropertyBlock.SmoothnessProperty, s);
    }

    public Color EffectiveColor => _block.Color ?? Material?.Color ?? Color.White;
    public float EffectiveSmoothness => _block.Smoothness ?? Material?.Smoothness ?? 0.3f;

    public Bounds WorldBounds => Mesh is null ? default : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Renderers.Add(this);

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World).Renderers.Remove(this);
        IsVisible = false;
    }
}

/// <summary>A view into the world. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.53f, 0.72f, 0.9f);

    /// <summary>Width / height, kept up to date by the host from the window size.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>Draw order among cameras: lower first.</summary>
    public int Depth { get; set; }

    public static Camera? Main(GameWorld world)
    {
        SceneObject? o = world.FindWithTag(Tags.MainCamera);
        return o?.GetComponent<Camera>();
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 m = Transform.LocalToWorld;
            PortableMath.Invert(m, out Matrix4x4 v);
            return v;
        }
    }

    /// <summary>World ray through a screen point (pixels, origin bottom-left) for a screen of the given size.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float ndcX = screen.X / screenSize.X * 2f - 1f;
        float ndcY = screen.Y / screenSize.Y * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        Vector3 local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (Transform.Position, Transform.TransformDirection(local));
    }

    /// <summary>Whether a world box is at least partly inside the view (conservative).</summary>
    public bool CanSee(Bounds worldBox)
    {
        Vector3 c = Transform.InverseTransformPoint(worldBox.Center);
        float r = worldBox.Extents.Length();
        if (c.Z + r < NearClip || c.Z - r > FarClip) return false;
        float tanV = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float tanH = tanV * Aspect;
        // Distance from the point to each side plane of the frustum.
        float cosV = 1f / MathF.Sqrt(1f + tanV * tanV), cosH = 1f / MathF.Sqrt(1f + tanH * tanH);
        if ((c.X - c.Z * tanH) * cosH > r) return false;
        if ((-c.X - c.Z * tanH) * cosH > r) return false;
        if ((c.Y - c.Z * tanV) * cosV > r) return false;
        if ((-c.Y - c.Z * tanV) * cosV > r) return false;
        return true;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Cameras.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Cameras.Remove(this);
}

/// <summary>The sun: a directional light shining along the object's forward, plus ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);
    public bool Shadows { get; set; } = true;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Lights.Remove(this);
}

/// <summary>What a renderer backend draws: the active cameras, renderers and lights of a world.</summary>
public sealed class RenderRegistry
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<DirectionalLight> Lights { get; } = new();
    public List<TrailRenderer> Trails { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();

    public static RenderRegistry Of(GameWorld world)
    {
        if (world.FindExtension<RenderRegistry>() is { } r) return r;
        r = new RenderRegistry();
        world.Extensions[typeof(RenderRegistry)] = r;
        return r;
    }
}

using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// One compiled lit shader (plain or instanced) with its uniform locations. Per-draw values are sent
/// only when they change: each send is a call into GL, and under software rendering those add up.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public RMaterial Material;
    public readonly int LightVP, LightDir, LightColor, Ambient, ViewPos, Smooth, SmoothFromVertex, Unlit, FogColor, FogDensity,
        ShadowsOn, ShadowMap, ShadowTexel, GroundDetail;
    private float _smooth = float.NaN, _unlit = float.NaN, _fromVertex = float.NaN, _groundDetail = float.NaN;

    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib feeds instance transforms to the attribute at the model-matrix slot.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        LightVP = Loc("lightVP");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        Ambient = Loc("ambient");
        ViewPos = Loc("viewPos");
        Smooth = Loc("smoothness");
        SmoothFromVertex = Loc("smoothFromVertex");
        Unlit = Loc("unlit");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        ShadowsOn = Loc("shadowsOn");
        ShadowMap = Loc("shadowMap");
        ShadowTexel = Loc("shadowTexel");
        GroundDetail = Loc("groundDetail");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    // The pointer overloads: the generic ones allocate on every call.
    public void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void SetInt(int loc, int v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);

    public void SetMatrix(int loc, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, loc, m);

    /// <summary>The per-draw surface values.</summary>
    public void SetSurface(Raylib_cs.Color color, float smoothness, bool unlit, bool fromVertex, bool groundDetail)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        SetCached(Smooth, ref _smooth, smoothness);
        SetCached(Unlit, ref _unlit, unlit ? 1f : 0f);
        SetCached(SmoothFromVertex, ref _fromVertex, fromVertex ? 1f : 0f);
        SetCached(GroundDetail, ref _groundDetail, groundDetail ? 1f : 0f);
    }

    private void SetCached(int loc, ref float last, float v)
    {
        if (last == v) return;
        last = v;
        SetFloat(loc, v);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

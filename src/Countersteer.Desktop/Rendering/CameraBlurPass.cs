using System.Numerics;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The blurred 3D view behind menus: the cameras draw into an off-screen target of the window's
/// size, which is shrunk to a quarter in each direction (a 4×4 average), blurred there by pairs of
/// horizontal and vertical Gaussian passes, and stretched back over the screen. At a quarter size
/// the passes touch a sixteenth of the pixels, which software rendering needs. Targets are made once
/// per window size and freed on a resize and at the end. Main thread, inside BeginDrawing.
/// </summary>
internal sealed unsafe class CameraBlurPass : IDisposable
{
    public const int Downsample = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Four bilinear taps a source texel either side of the target texel's centre average its 4×4 block.
    private const string DownFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2( texel.x, -texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-texel.x,  texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2( texel.x,  texel.y)).rgb;
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    // Nine Gaussian weights in five taps (pairs of texels read through the bilinear filter), along
    // one axis, spaced by `stepUv` (UV units: the spread in texels over the target's size).
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 stepUv;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + stepUv * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - stepUv * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + stepUv * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - stepUv * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _down, _blur;
    private readonly int _texelLoc, _stepLoc;
    private RenderTexture2D _scene, _a, _b;
    private bool _hasTargets;
    private int _width, _height;

    public CameraBlurPass()
    {
        _down = Raylib.LoadShaderFromMemory(Vertex, DownFragment);
        _blur = Raylib.LoadShaderFromMemory(Vertex, BlurFragment);
        _texelLoc = Raylib.GetShaderLocation(_down, "texel");
        _stepLoc = Raylib.GetShaderLocation(_blur, "stepUv");
    }

    /// <summary>Times the window size changed the targets (for tests).</summary>
    public int TargetsMade { get; private set; }

    /// <summary>Sends what is drawn next (the cameras) to the off-screen target.</summary>
    public void BeginScene(int width, int height)
    {
        EnsureTargets(Math.Max(1, width), Math.Max(1, height));
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>Back to the screen: blurs what was drawn since <see cref="BeginScene"/> and covers the screen with it.</summary>
    public void EndScene(int iterations, float spread)
    {
        Raylib.EndTextureMode();
        int qw = _a.Texture.Width, qh = _a.Texture.Height;

        Raylib.BeginTextureMode(_a);
        Raylib.BeginShaderMode(_down);
        var texel = new Vector2(1f / _width, 1f / _height);
        Raylib.SetShaderValue(_down, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        // Render targets are stored bottom row first: each copy reads them flipped to stay upright.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, qw, qh), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        spread = MathF.Max(0f, spread);
        for (int i = 0; i < iterations; i++)
        {
            // Each pass reaches a little further, so a few passes make a wide, smooth blur.
            float texels = spread + i;
            Pass(_a, _b, new Vector2(texels / qw, 0f));
            Pass(_b, _a, new Vector2(0f, texels / qh));
        }

        Raylib.DrawTexturePro(_a.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
    }

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        int w = from.Texture.Width, h = from.Texture.Height;
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _stepLoc, &step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void EnsureTargets(int width, int height)
    {
        if (_hasTargets && width == _width && height == _height) return;
        FreeTargets();
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        int qw = Math.Max(1, (width + Downsample - 1) / Downsample), qh = Math.Max(1, (height + Downsample - 1) / Downsample);
        _a = Raylib.LoadRenderTexture(qw, qh);
        _b = Raylib.LoadRenderTexture(qw, qh);
        foreach (RenderTexture2D t in (ReadOnlySpan<RenderTexture2D>)[_scene, _a, _b])
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
        _hasTargets = true;
        TargetsMade++;
    }

    private void FreeTargets()
    {
        if (!_hasTargets) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _hasTargets = false;
    }

    public void Dispose()
    {
        FreeTargets();
        Raylib.UnloadShader(_down);
        Raylib.UnloadShader(_blur);
    }
}

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The fragment program of open water, on the lit vertex program. The surface stays a flat mesh: the
/// waves are a sum of a few travelling sines whose slopes tilt the normal per pixel, so they cost
/// nothing on the vertex side and only the water's own pixels pay for them.
/// </summary>
internal static class WaterShader
{
    /// <summary>
    /// Game time is handed over wrapped at this many seconds. Every wave turns a whole number of
    /// times in that span, so the wrap is seamless, and the float the shader gets stays small.
    /// </summary>
    public const double Period = 600.0;

    // Five waves, longest first (direction, wave number k = 2 pi / wavelength in 1/m, turns per period,
    // steepest slope). Their speeds follow deep water, omega = sqrt(g k), rounded to whole turns.
    // Each fades out as a pixel grows past a quarter of its wavelength, so far water calms instead of
    // shimmering.
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float time;
        out vec4 finalColor;

        const float TURN = 6.2831853 / 600.0;

        vec2 wave(vec2 p, float px, vec2 d, float k, float turns, float slope)
        {
            float fade = clamp(1.0 - px * k * 0.6, 0.0, 1.0);
            return d * (slope * fade * cos(dot(d, p) * k - turns * TURN * time));
        }

        void main()
        {
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec2 p = fragPos.xz;
            float px = length(fwidth(p));

            vec2 s = wave(p, px, vec2(0.8, 0.6), 0.698, 250.0, 0.08)
                   + wave(p, px, vec2(-0.45, 0.893), 1.186, 326.0, 0.07)
                   + wave(p, px, vec2(0.96, -0.28), 2.167, 440.0, 0.06)
                   + wave(p, px, vec2(0.196, 0.981), 3.696, 575.0, 0.05)
                   + wave(p, px, vec2(-0.9, -0.436), 5.712, 714.0, 0.04);
            vec3 n = normalize(vec3(-s.x, 1.0, -s.y));
            vec3 l = normalize(-lightDir);

            // Clear and a little green near the quay, deep blue out in the basin.
            vec3 body = colDiffuse.rgb * fragColor.rgb;
            float nearby = exp(-dist / 45.0);
            vec3 water = mix(body * 0.42, body * 1.1 + vec3(0.02, 0.05, 0.03), nearby);
            float ndl = max(dot(n, l), 0.0);
            vec3 col = water * (ambient + lightColor * (0.25 + 0.35 * ndl));

            // The sky in the water, strongest at grazing angles but held back so the far basin stays dark.
            float fres = 0.03 + 0.97 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            col = mix(col, fogColor * 0.8, fres * 0.3);

            // Sun glints: a tight sparkle on the wave faces turned to the sun, over a broad sheen.
            float nh = max(dot(n, normalize(l + v)), 0.0);
            col += lightColor * (pow(nh, 500.0) * 5.0 + pow(nh, 60.0) * 0.22);

            float f = 1.0 - exp(-dist * fogDensity);
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, 1.0);
        }
        """;
}

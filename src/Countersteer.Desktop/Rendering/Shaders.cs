/*
 * Holds the GLSL source for two passes as constant strings, with no logic of its own in C#.
 * LitVertex and LitVertexInstanced write the same five outputs under the same names, so either can
 * be linked with LitFragment; a renamed or retyped output has to change in all three. DepthVertex
 * and DepthVertexInstanced feed DepthFragment and fill the depth map that LitFragment samples as
 * shadowMap. The depth pass therefore has to run before the lit pass, with the same light matrix
 * that the lit stages receive as lightVP. Surfaces with unlit set skip lighting and shadows in
 * LitFragment but still get fog.
 */
namespace Countersteer.Desktop.Rendering;

/// <summary>GLSL 330 programs: the lit surface shader and the depth-only shadow caster.</summary>
internal static class Shaders
{
    /// <summary>
    /// Here mvp includes the model matrix, since it multiplies the raw vertexPosition, while
    /// matModel separately gives the world position used for fog, view direction and shadows. The
    /// two must describe the same placement, or a mesh is drawn in one spot and lit as if in
    /// another. StaticBatcher bakes world positions into its vertices, so its meshes need an
    /// identity model matrix. The normal goes in with w = 0, which keeps translation out of it.
    /// fragLightPos stays undivided, because shadowAt divides by w per fragment.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        out vec4 fragLightPos;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragUV = vertexTexCoord;
            fragLightPos = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same surface for many copies of one mesh in one draw (the wheels): the model matrix comes
    // per instance; without non-uniform scale its upper 3x3 turns normals correctly. The instance
    // matrix sits at attribute slots 10-13 in every instanced program, clear of raylib's own
    // attributes, because raylib leaves those slots switched on in the mesh's vertex array.
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        out vec4 fragLightPos;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor;
            fragUV = vertexTexCoord;
            fragLightPos = lightVP * wp;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// Here mvp holds only the light's view and projection, because instanceTransform has already
    /// taken the vertex to world space. The product works from right to left: an instance moved by
    /// (5, 0, 0) takes vertex (1, 0, 0) to (6, 0, 0) before mvp is applied. A model matrix left in
    /// mvp would shift the shadows away from the instances that LitVertexInstanced draws.
    /// </summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    // Blinn-Phong with a hemispheric ambient; smoothness s sets the highlight exponent exp2(10 s + 1)
    // and its strength. Merged static geometry carries its smoothness in texcoord.x.
    public const string LitFragment = """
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
        uniform float smoothness;
        uniform float smoothFromVertex;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float groundDetail;
        out vec4 finalColor;

        float hash(vec2 c) { return fract(sin(dot(c, vec2(12.9898, 78.233))) * 43758.5453); }

        // Slabs of 4 m with anti-aliased seams and a little per-slab variation: flat ground shows motion.
        float slabs(vec3 p, vec3 n)
        {
            if (n.y < 0.7) return 1.0;
            vec2 uv = p.xz / 4.0;
            vec2 w = max(fwidth(uv), vec2(1e-4));
            vec2 g = abs(fract(uv - 0.5) - 0.5) / (w * 1.5);
            float seam = 1.0 - min(min(g.x, g.y), 1.0);
            float fade = clamp(1.0 - max(w.x, w.y) * 4.0, 0.0, 1.0);
            float tone = 0.96 + 0.08 * hash(floor(uv));
            return mix(1.0, tone * (1.0 - 0.18 * seam), fade);
        }

        float shadowAt(vec3 n, vec3 l)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            // Faded out over the map's outer few metres, so a shadow doesn't end at a hard line as it leaves the map.
            float edge = clamp(min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y)) / 0.08, 0.0, 1.0);
            return mix(1.0, lit / 9.0, edge);
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (groundDetail > 0.5) base.rgb *= slabs(fragPos, normalize(fragNormal));
            vec3 col;
            float dist = length(viewPos - fragPos);
            if (unlit > 0.5)
            {
                col = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(-lightDir);
                float ndl = max(dot(n, l), 0.0);
                float s = clamp(mix(smoothness, fragUV.x, smoothFromVertex), 0.0, 1.0);
                vec3 v = (viewPos - fragPos) / max(dist, 1e-4);
                vec3 h = normalize(l + v);
                float highlight = pow(max(dot(n, h), 0.0), exp2(10.0 * s + 1.0)) * s * ndl;
                float sh = 1.0;
                if (shadowsOn > 0.5 && ndl > 0.0) sh = shadowAt(n, l);
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                // A little fresnel-like sky reflection keeps glossy paint from looking flat in shade.
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * s * 0.25;
                col = base.rgb * (amb + lightColor * ndl * sh) + lightColor * highlight * sh + fogColor * rim;
            }
            float f = 1.0 - exp(-dist * fogDensity);
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// For a single mesh, mvp is the light's matrix times the model matrix, so it has to equal
    /// lightVP * matModel of the lit pass. shadowAt rebuilds the same depth from fragLightPos: a z
    /// of 0.2 after the division becomes 0.2 * 0.5 + 0.5 = 0.6, and a sample counts as lit unless
    /// 0.6 minus the bias exceeds the stored depth. Facing the light, that bias is 0.0006; at
    /// dot(n, l) = 0.5 it is 0.00125.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant filler; the useful result is the depth the rasteriser writes, which
    /// stays the interpolated one because gl_FragDepth is not assigned. shadowMap has to be bound
    /// to that depth: sampling this colour instead would read 1.0, and since shadowAt returns early
    /// for p.z above 1, no sample would ever count as shadowed. Nothing is discarded by alpha, so a
    /// transparent surface drawn here casts a full shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Our GLSL 330 programs. Mesh programs read the standard attribute slots (0 position, 1 uv, 2 normal, 3 colour,
/// 4 triangle centre for the core) and a per-instance model matrix at slots 10–13; lighting is computed in the
/// engine's (left-handed) world space, so only the projection knows about OpenGL's handedness.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Shared by the structure, lit and unlit programs. Light is worked out per vertex (exact for the flat faces of
    /// cubes under a directional sun), which keeps the interpolated values few: a software renderer pays for each.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform vec4 texTransform; // xy scale, zw offset of the main texture
        uniform int lit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec2 fragUv;
        out vec4 fragLight;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord * texTransform.xy + texTransform.zw;
            vec3 light = vec3(1.0);
            if (lit != 0)
            {
                vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
                float diffuse = max(dot(n, -sunDirection), 0.0);
                // A sky-and-ground ambient, and a soft part of it from the eye, keep faces turned from the sun readable
                // in their own colour (a yellow in deep shade reads olive).
                float facing = max(dot(n, normalize(viewPosition - world.xyz)), 0.0);
                light = ambientColor * (0.8 + 0.35 * n.y + 0.4 * facing) + sunColor * diffuse;
            }
            fragLight = vec4(light * vertexColor.rgb, vertexColor.a);
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The structure and single lit cubes: colour × light, times the atlas with TEXTURED, plus the glow colour with
    /// EMISSION (times the emission map with EMISSION_MAP).
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragUv) * colDiffuse;
        #else
            vec4 albedo = colDiffuse;
        #endif
            vec3 rgb = albedo.rgb * fragLight.rgb;
        #ifdef EMISSION
            vec3 e = emissionColor.rgb;
        #ifdef EMISSION_MAP
            e *= texture(emissionMap, fragUv).rgb;
        #endif
            rgb += e;
        #endif
            finalColor = vec4(rgb, albedo.a * fragLight.a);
        }
        """;

    /// <summary>Flat colour × vertex colour (× texture with TEXTURED), no light (the vertex stage runs with lighting off).</summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(texture0, fragUv) * colDiffuse;
        #else
            vec4 c = colDiffuse;
        #endif
            finalColor = c * fragLight;
        }
        """;

    /// <summary>
    /// The core: each vertex moves along its normal by the push and towards its triangle's centre (slot 4, filled
    /// by the renderer) by the shrink amount; fragments near the influencer point glow.
    /// </summary>
    public const string CoreVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform vec4 texTransform;
        uniform float normalPush;
        uniform float shrinkFaces;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec3 p = mix(vertexPosition, vertexTangent.xyz, clamp(shrinkFaces, 0.0, 1.0));
            p += normalize(vertexNormal + vec3(1e-6)) * normalPush;
            vec4 world = instanceTransform * vec4(p, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragUv = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor;
            gl_Position = viewProj * world;
        }
        """;

    public const string CoreFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform int emissionOn;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform vec3 influencerPosition;
        uniform float influenceRadius;
        uniform vec4 glowColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -sunDirection;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 v = normalize(viewPosition - fragWorld);
            float specular = pow(max(dot(n, normalize(toLight + v)), 0.0), 24.0) * glossiness * step(0.0, dot(n, toLight));
            vec3 rgb = albedo.rgb * (ambientColor * (0.8 + 0.35 * n.y) + sunColor * diffuse) + sunColor * specular * 0.35;
            if (emissionOn != 0) rgb += emissionColor.rgb;
            float d = distance(fragWorld, influencerPosition);
            float glow = influenceRadius > 0.0 ? 1.0 - smoothstep(0.0, influenceRadius, d) : 0.0;
            rgb += glowColor.rgb * glow * glowColor.a;
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>A full-screen triangle at the far plane; the fragment stage turns the pixel into a world direction.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 inverseViewProj;
        uniform vec3 viewPosition;
        out vec3 viewRay;
        void main()
        {
            // Points on the far plane map linearly to the corners' rays, so the ray can be interpolated.
            vec4 far = inverseViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            viewRay = far.xyz / far.w - viewPosition;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The sky: a three-colour gradient (or, with TEXTURED, the main texture wrapped around the horizon, moved by
    /// its offset), with STARS a starfield, all times 2 × tint so the default grey tint leaves the colours unchanged.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 viewRay;
        uniform vec4 tint;
        uniform vec4 topColor;
        uniform vec4 horizonColor;
        uniform vec4 bottomColor;
        uniform float stars;
        uniform sampler2D texture0;
        uniform vec4 texTransform;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec3 dir = normalize(viewRay);
            vec3 c;
        #ifdef TEXTURED
            float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
            float v = asin(clamp(dir.y, -1.0, 1.0)) / 3.1415927 + 0.5;
            c = texture(texture0, vec2(u, v) * texTransform.xy + texTransform.zw).rgb;
        #else
            // One power and one mix for either half: the driver works out both sides of a choice for every pixel.
            bool up = dir.y >= 0.0;
            c = mix(horizonColor.rgb, up ? topColor.rgb : bottomColor.rgb, pow(abs(dir.y), up ? 0.6 : 0.5));
        #endif
        #ifdef STARS
            vec3 cell = floor(dir * 180.0);
            float h = hash(cell);
            float star = smoothstep(1.0 - 0.012 * stars, 1.0, h);
            c += vec3(star) * (0.6 + 0.4 * hash(cell + 7.0));
        #endif
            finalColor = vec4(c * tint.rgb * 2.0, 1.0);
        }
        """;

    /// <summary>Particles and trails, drawn through raylib's batch.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Vertex colour × colour × texture, or a soft dot with SOFT_DOT, or a ribbon softened across its width with RIBBON.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor * colDiffuse;
        #if defined(SOFT_DOT)
            float r = length(fragUv * 2.0 - 1.0);
            c.a *= clamp(1.0 - r, 0.0, 1.0) * clamp(1.0 - r, 0.0, 1.0) * 1.6;
        #elif defined(RIBBON)
            c.a *= 1.0 - pow(abs(fragUv.y * 2.0 - 1.0), 3.0);
        #else
            c *= texture(texture0, fragUv);
        #endif
            finalColor = c;
        }
        """;
}

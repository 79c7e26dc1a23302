using TorqueTown.Platform.Services;

namespace TorqueTown.Platform.Raylib;

/// <summary>GLSL 330 sources of the backend's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit fragment shader with one shadow filter compiled in, or with none (<paramref name="filter"/>
    /// null: for surfaces beyond the shadows' reach or without a map). Software GL runs every line of a
    /// shader for every pixel, the branches not taken too, so each filter gets its own program and a
    /// surface out of the shadows' reach is drawn with the program that has none.
    /// </summary>
    /// <remarks>
    /// With <paramref name="lamps"/> above 0 it also adds the light of that many nearest lamps and
    /// one headlight; the program drawn by day, and for surfaces beyond the lamps' reach, leaves them out.
    /// </remarks>
    public static string LitFragment(ShadowFilter? filter, int lamps = 0, int cascades = 1) => LitFragmentTemplate
        .Replace("#version 330", Header(filter != null, cascades), StringComparison.Ordinal)
        .Replace("SHADOW_VISIBILITY", filter == null ? "1.0" : "lightVisibility(ndl, dist)", StringComparison.Ordinal)
        .Replace("SHADOW_FILTER", filter switch
        {
            null => "1.0",
            ShadowFilter.Bilinear => "bilinearLit(uv, z, texel, box)",
            ShadowFilter.Soft => "softLit(uv, z, texel, box)",
            _ => "contactLit(uv, z, texel, box, 1.0 / depthPerMetre, texelWorld)",
        }, StringComparison.Ordinal)
        .Replace("LAMP_TERMS", LampTerms(Math.Max(lamps, 1)), StringComparison.Ordinal)
        .Replace("LAMP_COUNT", Math.Max(lamps, 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("LAMP_REACH", LampReach.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("LAMP_LIGHT", lamps > 0 ? " + lampLight(n, dist)" : "", StringComparison.Ordinal);

    // The light of lamp i: it fades smoothly to nothing at its range, and a street lamp's shade sends
    // it down, so walls beside the lamp take a quarter.
    private static string LampTerms(int lamps) => string.Concat(Enumerable.Range(0, lamps).Select(i => $$"""
        {
                    vec3 d = lampPos[{{i}}].xyz - fragPos;
                    float d2 = dot(d, d);
                    vec3 dl = d * inversesqrt(d2 + 0.01);
                    float fall = max(1.0 - d2 * lampPos[{{i}}].w, 0.0);
                    float down = clamp(dl.y * 1.5 + 0.25, 0.0, 1.0);
                    sum += lampColor[{{i}}] * (fall * fall * down * max(dot(n, dl), 0.0));
                }

        """));

    /// <summary>The lit vertex shader; with <paramref name="shadowed"/> it also finds where each vertex falls in the shadow map's cascades.</summary>
    public static string LitVertex(bool shadowed, int cascades = 1) => LitVertexTemplate.Replace("#version 330", Header(shadowed, cascades), StringComparison.Ordinal);

    private static string Header(bool shadowed, int cascades) =>
        "#version 330\n" + (shadowed ? "#define SHADOWS\n" : "") + "#define CASCADES " + Math.Clamp(cascades, 1, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many lamps (point lights) the lit shader adds up at night, at most.</summary>
    public const int Lamps = 4;

    /// <summary>How many it adds up at dusk, when the lamps shine at half strength beside a low sun.</summary>
    public const int DuskLamps = 2;

    /// <summary>How far from the eye surfaces take the lamps' light: the lamps are chosen near it, and none reaches further.</summary>
    public const float LampReach = 170f;

    /// <summary>The lit surface shader: vertex colour x tint, one directional light, ambient, specular, emission, fog, texture and shadow map.</summary>
    private const string LitVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int instanced;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        #ifdef SHADOWS
        uniform vec3 lightDir;
        uniform mat4 lightVP0;
        uniform mat4 lightVP1;
        uniform vec4 shadowScale;
        // Where the vertex falls in each cascade of the shadow map. The light's views are orthographic,
        // so this varies linearly across a triangle and each pixel takes it as it comes.
        out vec3 fragShadow0;
        #if CASCADES > 1
        out vec3 fragShadow1;
        #endif
        #endif

        void shadowCoords(vec3 world, vec3 normal)
        {
        #ifdef SHADOWS
            vec3 n = normalize(normal);
            float ndl = dot(n, -lightDir);
            // The point is moved off its surface, along its normal, by more where the light grazes it.
            float push = 0.6 + 1.2 * sqrt(max(1.0 - ndl * ndl, 0.0));
            vec4 c0 = lightVP0 * vec4(world + n * (shadowScale.x * push), 1.0);
            fragShadow0 = c0.xyz / c0.w * 0.5 + 0.5;
        #if CASCADES > 1
            vec4 c1 = lightVP1 * vec4(world + n * (shadowScale.y * push), 1.0);
            fragShadow1 = c1.xyz / c1.w * 0.5 + 0.5;
        #endif
        #endif
        }

        void main()
        {
            fragUv = vertexTexCoord;
            if (instanced == 1)
            {
                // Many copies in one draw: mvp is view x projection, each copy brings its placement
                // with its paint in the placement's unused row; a vertex of alpha 0 takes the paint.
                mat4 m = instanceTransform;
                vec3 paint = vec3(m[0][3], m[1][3], m[2][3]);
                m[0][3] = 0.0;
                m[1][3] = 0.0;
                m[2][3] = 0.0;
                vec4 world = m * vec4(vertexPosition, 1.0);
                mat3 r = mat3(m);
                fragPos = world.xyz;
                fragNormal = r * (vertexNormal / vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])));
                fragColor = vec4(vertexColor.rgb * mix(paint, vec3(1.0), vertexColor.a), 1.0);
                shadowCoords(fragPos, fragNormal);
                gl_Position = mvp * world;
                return;
            }
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            shadowCoords(fragPos, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;


    private const string LitFragmentTemplate = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        #ifdef SHADOWS
        in vec3 fragShadow0;
        #if CASCADES > 1
        in vec3 fragShadow1;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 tint;
        uniform vec2 surface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        // x: 1 / the map's side in texels (0: no shadows), y: cascades, z: how far shadows reach, w: filter (0 bilinear, 1 soft, 2 contact hardening)
        uniform vec4 shadowParams;
        // x, y: world size of one texel of cascade 0 and 1; z, w: depth units per metre of cascade 0 and 1
        uniform vec4 shadowScale;
        // The nearest lamps: position and 1 / range squared; their colour times intensity (black when unused).
        uniform vec4 lampPos[LAMP_COUNT];
        uniform vec3 lampColor[LAMP_COUNT];
        // The headlight: position and 1 / range squared; direction and the cosine of the cone's edge; colour.
        uniform vec4 spotPos;
        uniform vec4 spotDir;
        uniform vec3 spotColor;
        out vec4 finalColor;

        const vec2 disc[16] = vec2[16](
            vec2(-0.942, -0.399), vec2(0.946, -0.769), vec2(-0.094, -0.929), vec2(0.345, 0.294),
            vec2(-0.916, 0.458), vec2(-0.815, -0.879), vec2(-0.383, 0.277), vec2(0.975, 0.756),
            vec2(0.443, -0.975), vec2(0.537, -0.474), vec2(-0.265, -0.419), vec2(0.792, 0.191),
            vec2(-0.242, 0.997), vec2(-0.814, 0.914), vec2(0.200, 0.786), vec2(0.144, -0.141));

        // Lit (1) or not (0) at one texel of the atlas.
        float litAt(vec2 uv, float z)
        {
            return step(z, texture(texture1, uv).r);
        }

        // Four texels blended by where the point falls between them.
        float bilinearLit(vec2 uv, float z, vec2 texel, vec4 box)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * texel;
            vec2 b1 = clamp(b + texel, box.xy, box.zw);
            b = clamp(b, box.xy, box.zw);
            float s00 = litAt(b, z);
            float s10 = litAt(vec2(b1.x, b.y), z);
            float s01 = litAt(vec2(b.x, b1.y), z);
            float s11 = litAt(b1, z);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }

        // Three bilinear taps a texel apart on each axis, folded into one pass over a 4x4 texel footprint.
        float softLit(vec2 uv, float z, vec2 texel, vec4 box)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) - 0.5) * texel;
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float sum = 0.0;
            for (int j = 0; j < 4; j++)
            {
                float v = clamp(b.y + float(j) * texel.y, box.y, box.w);
                vec4 row = vec4(
                    litAt(vec2(clamp(b.x, box.x, box.z), v), z),
                    litAt(vec2(clamp(b.x + texel.x, box.x, box.z), v), z),
                    litAt(vec2(clamp(b.x + 2.0 * texel.x, box.x, box.z), v), z),
                    litAt(vec2(clamp(b.x + 3.0 * texel.x, box.x, box.z), v), z));
                sum += dot(row, wx) * wy[j];
            }
            return sum / 9.0;
        }

        // A turned disc of taps: first how far the casters around are, then a disc as wide as
        // that distance makes the penumbra, so shadows are sharp at contact and soft further away.
        float contactLit(vec2 uv, float z, vec2 texel, vec4 box, float metresPerDepth, float texelWorld)
        {
            float angle = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            mat2 turn = mat2(cos(angle), sin(angle), -sin(angle), cos(angle));
            vec2 search = texel * 6.0;
            float blockers = 0.0;
            float blockerDepth = 0.0;
            for (int i = 0; i < 16; i += 2)
            {
                float d = texture(texture1, clamp(uv + turn * disc[i] * search, box.xy, box.zw)).r;
                if (d < z)
                {
                    blockers += 1.0;
                    blockerDepth += d;
                }
            }
            if (blockers < 0.5) return 1.0;
            float gap = (z - blockerDepth / blockers) * metresPerDepth;
            // The sun's disc is small; a wider one reads better at a car's scale.
            float radius = clamp(gap * 0.045 / texelWorld, 1.0, 7.0);
            float sum = 0.0;
            for (int i = 0; i < 16; i++)
            {
                sum += bilinearLit(uv + turn * disc[i] * texel * radius, z, texel, box);
            }
            return sum / 16.0;
        }

        #ifdef SHADOWS
        // Which of the light's views to use and where the point falls in it.
        float lightVisibility(float ndl, float dist)
        {
            float reach = shadowParams.z;
            float slope = clamp(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 0.0, 4.0);
        #if CASCADES > 1
            // The near cascade while the point lies well inside it, else the far one.
            vec2 m = abs(fragShadow0.xy * 2.0 - 1.0);
            bool far = max(m.x, m.y) >= 0.94;
            int cascade = far ? 1 : 0;
            vec3 p = far ? fragShadow1 : fragShadow0;
            float texelWorld = far ? shadowScale.y : shadowScale.x;
            float depthPerMetre = far ? shadowScale.w : shadowScale.z;
        #else
            int cascade = 0;
            vec3 p = fragShadow0;
            float texelWorld = shadowScale.x;
            float depthPerMetre = shadowScale.z;
        #endif
            if (max(abs(p.x * 2.0 - 1.0), abs(p.y * 2.0 - 1.0)) >= 1.0 || p.z >= 1.0) return 1.0;
            float mode = shadowParams.w;
            // Deep enough to clear the receiver's own slope across the filter's footprint.
            float footprint = mode < 0.5 ? 1.0 : mode < 1.5 ? 2.0 : 3.0;
            float z = p.z - depthPerMetre * texelWorld * (0.5 + footprint * slope);
            float count = float(CASCADES);
            vec2 texel = vec2(shadowParams.x / count, shadowParams.x);
            vec2 uv = vec2((p.x + float(cascade)) / count, p.y);
            vec4 box = vec4(float(cascade) / count + texel.x * 0.5, texel.y * 0.5, float(cascade + 1) / count - texel.x * 0.5, 1.0 - texel.y * 0.5);
            float s = SHADOW_FILTER;
            return mix(s, 1.0, smoothstep(reach * 0.8, reach, dist));
        }
        #endif

        // Light from the lamps and the headlight: each fades smoothly to nothing at its range, the
        // headlight also across the outer part of its cone.
        vec3 lampLight(vec3 n, float dist)
        {
            // The lamps are chosen near the eye: far surfaces skip the sum.
            if (dist > LAMP_REACH) return vec3(0.0);
            vec3 sum = vec3(0.0);
            // One term per lamp, written out: software GL indexes a uniform array in a loop lane by lane.
            LAMP_TERMS
            vec3 s = spotPos.xyz - fragPos;
            float s2 = dot(s, s);
            vec3 sl = s * inversesqrt(s2 + 0.01);
            float cone = clamp((dot(-sl, spotDir.xyz) - spotDir.w) * 3.0 / (1.0 - spotDir.w), 0.0, 1.0);
            float sfall = max(1.0 - s2 * spotPos.w, 0.0);
            // The beam grazes the road: it lights what it reaches even at a low angle, so the road ahead reads.
            return sum + spotColor * (cone * sfall * clamp(dot(n, sl) * 0.7 + 0.3, 0.0, 1.0));
        }

        void main()
        {
            vec4 base = fragColor * tint * texture(texture0, fragUv);
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float dist = length(viewPos - fragPos);
            float lit = ndl > 0.0 ? SHADOW_VISIBILITY : 0.0;
            ndl = max(ndl, 0.0);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * surface.x * lit * min(ndl * 4.0, 1.0);
            vec3 amb = ambient * (0.85 + 0.15 * n.y);
            vec3 col = base.rgb * (amb + lightColor * (ndl * lit)LAMP_LIGHT) + lightColor * spec;
            col = mix(col, base.rgb, surface.y);
            float fog = clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Depth only, for the shadow map, of a batch of instances (each with its own model matrix).</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        // The same slots as the lit shader's: a mesh keeps its instance slots between draws, so both
        // passes must read the placements where the other left them, clear of the mesh's own attributes.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The soft dark patch on the ground under a car: a flat quad whose texture coordinates run 0..1 across it.</summary>
    public const string GroundShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragUv;
        out vec3 fragPos;
        void main()
        {
            fragUv = vertexTexCoord;
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same patch under each copy of an instanced set, in one draw: each copy brings its placement.</summary>
    public const string GroundShadowInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec3 fragPos;
        void main()
        {
            fragUv = vertexTexCoord;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string GroundShadowFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragPos;
        // x: darkness at the middle, y: share of the half size the edge fades over, z: how square the patch is
        uniform vec4 shade;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragUv * 2.0 - 1.0);
            float soft = max(shade.y, 0.01);
            vec2 e = max(q - (1.0 - soft), 0.0) / soft;
            float d = pow(pow(e.x, shade.z) + pow(e.y, shade.z), 1.0 / shade.z);
            float a = shade.x * (1.0 - smoothstep(0.0, 1.0, d));
            float fog = clamp((length(viewPos - fragPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(0.0, 0.0, 0.0, a * (1.0 - fog));
        }
        """;

    /// <summary>The sky: a gradient by the elevation of each pixel's view ray.</summary>
    /// <summary>The sky quad is given in clip space and sits just in front of the far plane, so it fills only what the opaque pass left.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec2 resolution;
        uniform vec2 origin;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        // Toward the sun (or the moon), and its glow's colour (black: none).
        uniform vec3 sunDir;
        uniform vec3 sunGlow;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - origin) / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float t = pow(clamp(dir.y, 0.0, 1.0), 0.55);
            float c = max(dot(dir, sunDir), 0.0);
            float c2 = c * c;
            float c8 = c2 * c2 * c2 * c2;
            float disc = smoothstep(0.9990, 0.9994, c);
            finalColor = vec4(mix(skyHorizon, skyTop, t) + sunGlow * (c8 * 0.45 + disc), 1.0);
        }
        """;

    /// <summary>Fast approximate anti-aliasing, applied when the 3D view is copied to the screen.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 luma = vec3(0.299, 0.587, 0.114);
            float lumaNW = dot(rgbNW, luma);
            float lumaNE = dot(rgbNE, luma);
            float lumaSW = dot(rgbSW, luma);
            float lumaSE = dot(rgbSE, luma);
            float lumaM = dot(rgbM, luma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float dirReduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpDirMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + dirReduce);
            dir = clamp(dir * rcpDirMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = dot(rgbB, luma);
            vec3 rgb = (lumaB < lumaMin || lumaB > lumaMax) ? rgbA : rgbB;
            finalColor = vec4(rgb, 1.0) * fragColor;
        }
        """;

    /// <summary>
    /// The user-interface shader. Quads whose normal points away from the viewer (z &lt; 0) are
    /// rounded rectangles drawn by distance: their texture coordinates run -1..1 across the
    /// rectangle, and the normal carries the corner radius and the ring width (0 for a filled
    /// shape). Other quads sample their texture; with textMode 1 the texture is a distance-field font.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragParams;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragParams = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragParams;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int textMode;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec2 duv = fwidth(fragTexCoord);
            float dd = fwidth(texel.a);
            if (fragParams.z < 0.0)
            {
                vec2 half_ = 1.0 / max(duv, vec2(1e-6));
                float k = -1000.0 / fragParams.z;
                float radius = min(fragParams.x * k, min(half_.x, half_.y));
                float ring = fragParams.y * k;
                vec2 p = fragTexCoord * half_;
                vec2 q = abs(p) - half_ + radius;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
                float a = clamp(0.5 - d, 0.0, 1.0);
                if (ring > 0.0) a -= clamp(0.5 - (d + ring), 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * a);
            }
            else if (textMode == 1)
            {
                float a = clamp((texel.a - 0.5) / max(dd, 1e-4) + 0.5, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * a);
            }
            else
            {
                finalColor = texel * fragColor * colDiffuse;
            }
        }
        """;
}

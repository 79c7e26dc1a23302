/*
 * Holds the GLSL sources as string constants: vertex and fragment pairs for lit surfaces, depth,
 * the sky and the user interface, plus a lone fragment shader for anti-aliasing. Within a pair,
 * values travel through out and in variables of the same name and type, so such a name has to
 * change in both strings at once. Code reaches uniforms by name too: UiRenderer looks up textMode,
 * and Raylib itself recognises standard names such as vertexPosition, mvp, texture0 and
 * colDiffuse. A misspelt name therefore shows up only at run time, not when the C# is built.
 */
namespace TorqueTown.Platform.Raylib;

/// <summary>GLSL 330 sources of the backend's shaders.</summary>
internal static class Shaders
{
    /// <summary>The lit surface shader: vertex colour x tint, one directional light, ambient, specular, emission, fog, texture and shadow map.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow lookup is skipped for surfaces facing away from the light and while shadowParams.x,
    /// also the size of one shadow texel, is 0 or less. Four depth comparisons are blended by the
    /// position between texels, and the result fades to fully lit over the outer fifth of the map,
    /// so its border leaves no hard line. lightDir must have unit length, as it is not normalised
    /// here. surface.x scales the highlight and surface.y blends towards the unlit base colour.
    /// fogRange holds a start distance and a factor per unit: with (50, 0.01), a point 100 away is
    /// half fogged.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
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
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        out vec4 finalColor;

        float lightVisibility(vec3 n)
        {
            if (shadowParams.x <= 0.0) return 1.0;
            vec4 lc = lightVP * vec4(fragPos + n * shadowParams.z, 1.0);
            vec3 p = lc.xyz / lc.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy * 2.0 - 1.0);
            float e = max(edge.x, edge.y);
            if (e >= 1.0 || p.z >= 1.0) return 1.0;
            float texel = shadowParams.x;
            vec2 st = p.xy / texel - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * texel;
            float z = p.z - shadowParams.w;
            float s00 = step(z, texture(texture1, b).r);
            float s10 = step(z, texture(texture1, b + vec2(texel, 0.0)).r);
            float s01 = step(z, texture(texture1, b + vec2(0.0, texel)).r);
            float s11 = step(z, texture(texture1, b + vec2(texel, texel)).r);
            float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(s, 1.0, smoothstep(0.8, 1.0, e));
        }

        void main()
        {
            vec4 base = fragColor * tint * texture(texture0, fragUv);
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float lit = ndl > 0.0 ? lightVisibility(n) : 0.0;
            ndl = max(ndl, 0.0);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * surface.x * lit * min(ndl * 4.0, 1.0);
            vec3 amb = ambient * (0.85 + 0.15 * n.y);
            vec3 col = base.rgb * (amb + lightColor * (ndl * lit)) + lightColor * spec;
            col = mix(col, base.rgb, surface.y);
            float dist = length(viewPos - fragPos);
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

    /// <summary>
    /// The depth that matters comes from gl_Position during rasterisation, because this shader
    /// never writes gl_FragDepth; the constant white is only a value for the colour output.
    /// LitFragment reads a depth from the red channel of texture1 and compares it with its own, so
    /// both passes have to place geometry with the same light matrix.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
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

    /// <summary>
    /// Takes nothing from the vertex shader: the view ray is rebuilt from the pixel position.
    /// Subtracting origin and dividing by resolution gives -1..1 across the view, which tanHalf
    /// widens to the field of view; the centre pixel gives 0, 0 and so looks straight along
    /// camForward. The three camera axes have to be unit vectors in a world whose y points up,
    /// since dir.y alone picks the colour. Rays at or below the horizon clamp to 0 and get
    /// skyHorizon. The power of 0.55 lifts low values: dir.y 0.5 gives about 0.68 of the way to
    /// skyTop.
    /// </summary>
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
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - origin) / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float t = pow(clamp(dir.y, 0.0, 1.0), 0.55);
            finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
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

    /// <summary>
    /// Sampling and fwidth come before the branches because derivatives are undefined inside
    /// varying control flow. For a rectangle, coordinates run -1..1, so 1 / fwidth is half its size
    /// in pixels. Radius and ring are multiplied by -1000 / z, which restores pixels even if the
    /// normal was scaled as a whole on its way here. The distance d is negative inside and the edge
    /// is one pixel soft: d = 0 gives half coverage. A ring subtracts the inner shape: with width
    /// 2, d = -1 stays opaque and d = -3 becomes empty.
    /// </summary>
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

namespace TorqueTown.Platform.Raylib;

/// <summary>GLSL 330 sources of the effect quads' shader (marks, smoke, sparks, flames).</summary>
internal static class EffectShaders
{
    /// <summary>The quads come in world space, through rlgl's batch: colour and a texture coordinate across each quad.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragPos;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shapes each quad from its texture coordinate: v across (0 to 1), u along (0 to 1) plus twice
    /// the index of its batch's look in kinds (x roundness: a soft round puff; y softness of the
    /// long edges; z tinted by the scene's light; w additive). Tints it by the light when asked and
    /// fades it into the fog (an additive quad fades out, an alpha one takes the fog's colour), and
    /// gives it premultiplied, so one blending lays both.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragPos;
        uniform vec4 kinds[8];
        uniform vec3 lightTint;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float k = min(floor(fragUv.x * 0.5), 7.0);
            vec4 look = kinds[int(k)];
            vec2 p = vec2(fragUv.x - 2.0 * k, fragUv.y) * 2.0 - 1.0;
            float puff = 1.0 - smoothstep(0.15, 1.0, length(p));
            float edge = 1.0 - smoothstep(0.35, 1.0, abs(p.y));
            float a = fragColor.a * mix(1.0, puff * puff, look.x) * mix(1.0, edge, look.y);
            vec3 c = fragColor.rgb * mix(vec3(1.0), lightTint, look.z);
            float fog = clamp((length(viewPos - fragPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            if (look.w > 0.5)
            {
                finalColor = vec4(c * a * (1.0 - fog), 0.0);
            }
            else
            {
                finalColor = vec4(mix(c, fogColor, fog) * a, a);
            }
        }
        """;
}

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
    /// Shapes each quad from its texture coordinate (u along, v across, 0 to 1): a soft round puff
    /// by shape.x, soft long edges by shape.y; tints it by the scene's light when asked and fades it
    /// into the fog (an additive quad fades out, an alpha one takes the fog's colour).
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragPos;
        // x: roundness, y: softness of the long edges, z: 1 for additive quads
        uniform vec3 shape;
        uniform vec3 lightTint;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragUv * 2.0 - 1.0;
            float puff = 1.0 - smoothstep(0.15, 1.0, length(p));
            float edge = 1.0 - smoothstep(0.35, 1.0, abs(p.y));
            float a = fragColor.a * mix(1.0, puff * puff, shape.x) * mix(1.0, edge, shape.y);
            vec3 c = fragColor.rgb * lightTint;
            float fog = clamp((length(viewPos - fragPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            if (shape.z > 0.5)
            {
                finalColor = vec4(c, a * (1.0 - fog));
            }
            else
            {
                finalColor = vec4(mix(c, fogColor, fog), a);
            }
        }
        """;
}

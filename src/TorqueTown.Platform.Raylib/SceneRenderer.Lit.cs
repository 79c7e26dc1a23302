using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The lit shader's programs. Software GL shades every pixel with every line of a program, so the
/// work a surface does not need is left out of the program it is drawn with: a surface whose nearest
/// point lies beyond the shadows' reach is drawn without the shadow map's filter, one beyond the
/// lamps' reach without the lamps. Each program draws exactly what the full one would there.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>One build of the lit shader and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly bool Shadowed;
        public readonly int Lamps;
        public readonly int Tint, Surface, LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, ShadowParams, ShadowScale;
        public readonly int LampPos, LampColor, SpotPos, SpotDir, SpotColor;
        public readonly int[] LightVP = new int[ShadowQuality.MaxCascades];

        /// <summary>The instanced path's switch, found on first use (-2 until then).</summary>
        public int Instanced = -2;

        public LitProgram(Shader shader, bool shadowed, int lamps)
        {
            Shader = shader;
            Shadowed = shadowed;
            Lamps = lamps;
            Tint = GetShaderLocation(shader, "tint");
            Surface = GetShaderLocation(shader, "surface");
            LightDir = GetShaderLocation(shader, "lightDir");
            LightColor = GetShaderLocation(shader, "lightColor");
            Ambient = GetShaderLocation(shader, "ambient");
            ViewPos = GetShaderLocation(shader, "viewPos");
            FogColor = GetShaderLocation(shader, "fogColor");
            FogRange = GetShaderLocation(shader, "fogRange");
            ShadowParams = GetShaderLocation(shader, "shadowParams");
            ShadowScale = GetShaderLocation(shader, "shadowScale");
            LightVP[0] = GetShaderLocation(shader, "lightVP0");
            LightVP[1] = GetShaderLocation(shader, "lightVP1");
            LampPos = GetShaderLocation(shader, "lampPos");
            LampColor = GetShaderLocation(shader, "lampColor");
            SpotPos = GetShaderLocation(shader, "spotPos");
            SpotDir = GetShaderLocation(shader, "spotDir");
            SpotColor = GetShaderLocation(shader, "spotColor");
        }
    }

    // The programs of the filter and lamp count in use, by Variant: the plain one is always there,
    // the shadowed ones with a shadow map, the lamp-lit ones after dark.
    private readonly LitProgram?[] _programs = new LitProgram?[4];
    private ShadowFilter _litFilter;
    // How many lamps the lamp-lit programs add up (0: none, by day).
    private int _litLamps;
    // How many cascades of the shadow map the shadowed programs read.
    private int _litCascades;

    // What this view's frame gives the programs: whether it has this frame's shadow map, and how far it reaches.
    private bool _frameShadowed;
    private float _frameShadowReach;

    // How far from the eye the light of this view's lamps and headlight ends: nothing beyond takes any.
    private float _frameLampReach;

    private static int Variant(bool shadowed, bool lamped) => (shadowed ? 1 : 0) | (lamped ? 2 : 0);

    /// <summary>
    /// The program for a surface whose nearest point is <paramref name="near"/> metres from the eye:
    /// with the shadow map only when the frame has one and it reaches that far, with the lamps only
    /// after dark and within their reach.
    /// </summary>
    private LitProgram ProgramFor(float near, bool receivesShadows)
    {
        var shadowed = _frameShadowed && receivesShadows && near < _frameShadowReach;
        var lamped = _litLamps > 0 && near < _frameLampReach;
        return _programs[Variant(shadowed, lamped)] ?? _programs[Variant(false, lamped)] ?? _programs[0]!;
    }

    /// <summary>
    /// Loads the lit programs with <paramref name="filter"/> compiled in (and the light of that many
    /// <paramref name="lamps"/>), in place of those in use, and finds their uniforms.
    /// </summary>
    private void LoadLit(ShadowFilter filter, int lamps, int cascades)
    {
        Rlgl.DrawRenderBatchActive();
        FreeLit();
        cascades = Math.Clamp(cascades, 1, ShadowQuality.MaxCascades);
        _programs[Variant(false, false)] = LoadProgram(null, 0, cascades);
        _programs[Variant(true, false)] = LoadProgram(filter, 0, cascades);
        if (lamps > 0)
        {
            _programs[Variant(false, true)] = LoadProgram(null, lamps, cascades);
            _programs[Variant(true, true)] = LoadProgram(filter, lamps, cascades);
        }
        _litFilter = filter;
        _litLamps = lamps;
        _litCascades = cascades;
        _litMaterial.Shader = _programs[0]!.Shader;
    }

    private LitProgram LoadProgram(ShadowFilter? filter, int lamps, int cascades) =>
        new(LoadChecked(Shaders.LitVertex(filter != null, cascades), Shaders.LitFragment(filter, lamps, cascades), "lit"), filter != null, lamps);

    private void FreeLit()
    {
        for (var i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p)
            {
                UnloadShader(p.Shader);
                _programs[i] = null;
            }
        }
    }

    /// <summary>Points the lit material at <paramref name="program"/> and gives it the surface's tint and its specular and glow.</summary>
    private void UseProgram(LitProgram program, Vector4 tint, Vector2 surface)
    {
        _litMaterial.Shader = program.Shader;
        SetShaderValue(program.Shader, program.Tint, &tint, ShaderUniformDataType.Vec4);
        SetShaderValue(program.Shader, program.Surface, &surface, ShaderUniformDataType.Vec2);
    }

    private void SetFrameUniforms(Engine engine, SceneEnvironment env, Vector3 camPos, float fogStart, float fogEnd, bool shadows)
    {
        Vector3 lightDir, lightColor;
        if (NearestLights.Sun(engine.Registry.Lights) is { } light)
        {
            lightDir = SafeNormalize(light.Direction, new Vector3(0, -1, 0));
            var c = light.Color;
            lightColor = new Vector3(c.R, c.G, c.B) * light.Intensity;
        }
        else
        {
            lightDir = new Vector3(0, -1, 0);
            lightColor = Vector3.Zero;
        }
        _sunDirection = lightDir;
        var ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B);
        var fogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B);
        var fogRange = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.01f));
        _frameShadowed = shadows && _shadowQuality != null;
        _frameLampReach = _litLamps > 0 ? LampLightReach(camPos) : 0f;
        _frameShadowReach = _frameShadowed ? _shadowReach : 0f;
        Vector4 shadow = Vector4.Zero, scale = Vector4.Zero;
        if (_frameShadowed)
        {
            // The filter compiled in, which the bias's footprint follows.
            var filter = _litFilter switch
            {
                ShadowFilter.Bilinear => 0f,
                ShadowFilter.Soft => 1f,
                _ => 2f,
            };
            shadow = new Vector4(1f / _shadowSize, _shadowCascades, _shadowReach, filter);
            var last = _shadowCascades - 1;
            var near = _shadowBoxes[0];
            var far = _shadowBoxes[last];
            scale = new Vector4(near.TexelWorld, far.TexelWorld, 1f / near.Depth, 1f / far.Depth);
        }
        // The shadow map stays bound as the second texture; the programs without shadows never read it.
        _litMaterial.Maps[1].Texture = _frameShadowed ? _shadowMap.Depth : _white;
        foreach (var p in _programs)
        {
            if (p == null)
            {
                continue;
            }
            var shader = p.Shader;
            SetShaderValue(shader, p.LightDir, &lightDir, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, p.LightColor, &lightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, p.Ambient, &ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, p.ViewPos, &camPos, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, p.FogColor, &fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, p.FogRange, &fogRange, ShaderUniformDataType.Vec2);
            if (p.Shadowed)
            {
                SetShaderValue(shader, p.ShadowParams, &shadow, ShaderUniformDataType.Vec4);
                SetShaderValue(shader, p.ShadowScale, &scale, ShaderUniformDataType.Vec4);
                if (_frameShadowed)
                {
                    var last = _shadowCascades - 1;
                    for (var c = 0; c < ShadowQuality.MaxCascades; c++)
                    {
                        SetShaderValueMatrix(shader, p.LightVP[c], Matrix4x4.Transpose(_shadowBoxes[Math.Min(c, last)].ViewProjection));
                    }
                }
            }
            if (p.Lamps > 0)
            {
                SetLampUniforms(p);
            }
        }
    }

    /// <summary>
    /// Chooses the lamps and the headlight nearest <paramref name="eye"/> that shine now; returns how
    /// many lamps the lit program should add up: none when nothing shines, fewer at dusk than at night.
    /// </summary>
    private int ChooseLamps(Engine engine, Vector3 eye)
    {
        var lights = engine.Registry.Lights;
        var lamps = _lamps.Choose(lights, LightKind.Point, eye, _nightFactor, LampReach);
        var spots = _spots.Choose(lights, LightKind.Spot, eye, _nightFactor, LampReach);
        return lamps + spots == 0 ? 0 : _nightFactor < 0.99f ? Shaders.DuskLamps : Shaders.Lamps;
    }

    /// <summary>How far from <paramref name="camPos"/> the light of the lamps the programs take (and of the headlight) ends.</summary>
    private float LampLightReach(Vector3 camPos)
    {
        var reach = 0f;
        var taken = Math.Min(_litLamps, _lamps.Count);
        for (var i = 0; i < taken; i++)
        {
            var lamp = _lamps[i];
            reach = MathF.Max(reach, Vector3.Distance(lamp.Position, camPos) + lamp.Range);
        }
        if (_spots.Count > 0)
        {
            var spot = _spots[0];
            reach = MathF.Max(reach, Vector3.Distance(spot.Position, camPos) + spot.Range);
        }
        // The shader lights nothing beyond its own reach either.
        return MathF.Min(reach, LampReach);
    }

    private void SetLampUniforms(LitProgram program)
    {
        // With more lamps about than the shader takes, each fades as the next in line comes as near.
        var taken = Math.Min(program.Lamps, _lampPos.Length);
        var next = _lamps.Count > taken ? _lamps.DistanceOf(taken) : float.MaxValue;
        for (var i = 0; i < taken; i++)
        {
            if (i < _lamps.Count)
            {
                var lamp = _lamps[i];
                var p = lamp.Position;
                _lampPos[i] = new Vector4(p, 1f / (lamp.Range * lamp.Range));
                _lampColor[i] = ColourOf(lamp) * Math.Clamp((next - _lamps.DistanceOf(i)) / LampFade, 0f, 1f);
            }
            else
            {
                _lampPos[i] = new Vector4(0, -1000f, 0, 1f);
                _lampColor[i] = Vector3.Zero;
            }
        }
        fixed (Vector4* pos = _lampPos)
        {
            SetShaderValueV(program.Shader, program.LampPos, pos, ShaderUniformDataType.Vec4, taken);
        }
        fixed (Vector3* colour = _lampColor)
        {
            SetShaderValueV(program.Shader, program.LampColor, colour, ShaderUniformDataType.Vec3, taken);
        }
        Vector4 spotPos, spotDir;
        Vector3 spotColor;
        if (_spots.Count > 0)
        {
            var spot = _spots[0];
            spotPos = new Vector4(spot.Position, 1f / (spot.Range * spot.Range));
            var cosEdge = MathF.Cos(Math.Clamp(spot.SpotAngle, 1f, 89f) * MathF.PI / 180f);
            spotDir = new Vector4(SafeNormalize(spot.Direction, new Vector3(0, 0, -1)), cosEdge);
            spotColor = ColourOf(spot);
        }
        else
        {
            spotPos = new Vector4(0, -1000f, 0, 1f);
            spotDir = new Vector4(0, 0, -1, 0.9f);
            spotColor = Vector3.Zero;
        }
        SetShaderValue(program.Shader, program.SpotPos, &spotPos, ShaderUniformDataType.Vec4);
        SetShaderValue(program.Shader, program.SpotDir, &spotDir, ShaderUniformDataType.Vec4);
        SetShaderValue(program.Shader, program.SpotColor, &spotColor, ShaderUniformDataType.Vec3);
    }
}

using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Effect quads (<see cref="EffectBatch"/>): after the scene's surfaces, each batch's quads that the
/// view reaches go through rlgl's vertex batch in one draw call, through a small shader of their
/// own that shapes, tints and fogs them, blended, with depth tested but not written: all the
/// batches of a view usually in one draw call.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private Shader _effectShader;
    private bool _effectShaderTried;
    private int _locEffectKinds, _locEffectTint, _locEffectViewPos, _locEffectFogColor, _locEffectFogRange;
    private EffectBatch[] _effectOrder = new EffectBatch[16];

    /// <summary>Batches drawn in one flush: each has its own look among the shader's kinds.</summary>
    private const int KindsPerDraw = 8;

    private readonly Vector4[] _effectKinds = new Vector4[KindsPerDraw];

    /// <summary>
    /// Draws the running scene's effect batches into the view being drawn, in their order, up to
    /// <see cref="KindsPerDraw"/> batches in one draw call: every quad carries its batch's look in
    /// its texture coordinate, and premultiplied blending lays alpha and additive quads alike.
    /// </summary>
    private void DrawEffects(Engine engine, in CameraView view, in Pass pass, SceneEnvironment env, float fogStart, float fogEnd)
    {
        var batches = engine.Registry.Effects;
        var n = SortEffects(batches);
        if (n == 0 || !EnsureEffectShader())
        {
            for (var i = 0; i < n; i++)
            {
                _effectOrder[i] = null!;
            }
            return;
        }
        var lights = engine.Registry.Lights;
        var sun = lights.Count > 0 ? new Vector3(lights[0].Color.R, lights[0].Color.G, lights[0].Color.B) * lights[0].Intensity : Vector3.Zero;
        var lit = Vector3.Min(new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B) + sun * 0.45f, Vector3.One);
        var eye = view.Position;
        var fogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B);
        var fogRange = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.01f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        BeginShaderMode(_effectShader);
        SetShaderValue(_effectShader, _locEffectTint, &lit, ShaderUniformDataType.Vec3);
        SetShaderValue(_effectShader, _locEffectViewPos, &eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_effectShader, _locEffectFogColor, &fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_effectShader, _locEffectFogRange, &fogRange, ShaderUniformDataType.Vec2);
        var kind = 0;
        var begun = false;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < n; i++)
        {
            var b = _effectOrder[i];
            _effectOrder[i] = null!;
            if ((pass.Layers & (1 << b.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if (kind == KindsPerDraw)
            {
                begun = FlushEffects(begun, kind);
                kind = 0;
            }
            _effectKinds[kind] = new Vector4(
                Math.Clamp(b.Roundness, 0f, 1f),
                Math.Clamp(b.EdgeSoftness, 0f, 1f),
                b.Lit ? 1f : 0f,
                b.Blend == EffectBlend.Additive ? 1f : 0f);
            begun |= EmitQuads(b, view, pass, kind, begun);
            kind++;
        }
        FlushEffects(begun, kind);
        Rlgl.SetTexture(0);
        EndShaderMode();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Ends the quad list (when one was begun) and draws it with the looks of its <paramref name="kinds"/> batches; gives false (none begun now).</summary>
    private bool FlushEffects(bool begun, int kinds)
    {
        if (!begun)
        {
            return false;
        }
        Rlgl.End();
        fixed (Vector4* looks = _effectKinds)
        {
            SetShaderValueV(_effectShader, _locEffectKinds, looks, ShaderUniformDataType.Vec4, Math.Max(1, kinds));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        return false;
    }

    /// <summary>Puts the batches with something to draw in <see cref="_effectOrder"/> by their order (equal orders as registered); returns how many.</summary>
    private int SortEffects(IReadOnlyList<EffectBatch> batches)
    {
        if (_effectOrder.Length < batches.Count)
        {
            Array.Resize(ref _effectOrder, Math.Max(batches.Count, _effectOrder.Length * 2));
        }
        var n = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count <= 0 || b.Quads.Length == 0)
            {
                continue;
            }
            var k = n++;
            while (k > 0 && _effectOrder[k - 1].Order > b.Order)
            {
                _effectOrder[k] = _effectOrder[k - 1];
                k--;
            }
            _effectOrder[k] = b;
        }
        return n;
    }

    /// <summary>
    /// The corners of every quad of the batch the view reaches, with u along (plus twice the batch's
    /// <paramref name="kind"/>, which tells the shader its look) and v across each; begins the quad
    /// list when it is not <paramref name="begun"/> yet, and tells whether it is now.
    /// </summary>
    private static bool EmitQuads(EffectBatch b, in CameraView view, in Pass pass, int kind, bool begun)
    {
        var u0 = 2f * kind;
        var quads = b.Quads;
        var count = Math.Min(b.Count, quads.Length);
        var eye = view.Position;
        for (var i = 0; i < count; i++)
        {
            ref readonly var q = ref quads[i];
            var alpha = q.Color.A8;
            if (alpha == 0)
            {
                continue;
            }
            var centre = q.Centre;
            var along = q.Along;
            if (b.InView)
            {
                centre = eye + view.Right * centre.X + view.Up * centre.Y - view.Forward * centre.Z;
                along = view.Right * along.X + view.Up * along.Y - view.Forward * along.Z;
            }
            Vector3 across;
            if (b.Facing == EffectFacing.Fixed)
            {
                across = q.Across;
            }
            else if (along.LengthSquared() < 1e-8f)
            {
                across = view.Right * q.Size;
                along = view.Up * q.Size;
            }
            else
            {
                var side = Vector3.Cross(along, eye - centre);
                var length = side.Length();
                across = length > 1e-6f ? side * (q.Size / length) : view.Right * q.Size;
            }
            var radius = along.Length() + across.Length();
            if (Vector3.Distance(centre, eye) - radius > pass.DrawDistance || !pass.Frustum.Intersects(centre, radius))
            {
                continue;
            }
            if (!begun)
            {
                begun = true;
                Rlgl.Begin(DrawMode.Quads);
            }
            Rlgl.Color4ub(q.Color.R8, q.Color.G8, q.Color.B8, alpha);
            Corner(u0, 0, centre - along - across);
            Corner(u0 + 1f, 0, centre + along - across);
            Corner(u0 + 1f, 1, centre + along + across);
            Corner(u0, 1, centre - along + across);
        }
        return begun;
    }

    private static void Corner(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private bool EnsureEffectShader()
    {
        if (!_effectShaderTried)
        {
            _effectShaderTried = true;
            _effectShader = LoadChecked(EffectShaders.Vertex, EffectShaders.Fragment, "effect");
            _locEffectKinds = GetShaderLocation(_effectShader, "kinds");
            _locEffectTint = GetShaderLocation(_effectShader, "lightTint");
            _locEffectViewPos = GetShaderLocation(_effectShader, "viewPos");
            _locEffectFogColor = GetShaderLocation(_effectShader, "fogColor");
            _locEffectFogRange = GetShaderLocation(_effectShader, "fogRange");
        }
        return _effectShader.Id != 0 && _effectShader.Id != Rlgl.GetShaderIdDefault();
    }

    private void DisposeEffects()
    {
        if (_effectShader.Id != 0 && _effectShader.Id != Rlgl.GetShaderIdDefault())
        {
            UnloadShader(_effectShader);
        }
        _effectShader = default;
    }
}

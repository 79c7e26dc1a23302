using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// The first frame's preparation, done while the game is still being built: the lit shader of the
/// quality's shadow filter, the shadow map, and one tiny draw through every 3D shader the frame uses,
/// with the states it uses them in, so a software GL driver has made its code for them before the
/// first frame needs it. Nothing of it shows: the draws cover one pixel of targets the frame clears.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Readies the first frame at <paramref name="quality"/> step by step, and stops between two steps once
    /// <paramref name="handedOver"/> says the game is waiting: what is left is done by the first frame itself.
    /// </summary>
    public void WarmUp(QualityLevel quality, Func<bool> handedOver)
    {
        var cascades = Math.Clamp(quality.Shadow.Cascades, 1, ShadowQuality.MaxCascades);
        if (quality.Shadow.Filter != _litFilter || cascades != _litCascades)
        {
            // The daylight programs: the first frame loads the lamps' ones itself when it is after dark.
            LoadLit(quality.Shadow.Filter, _litLamps, cascades);
        }
        var settings = quality.Shadow;
        if (handedOver())
        {
            return;
        }
        var shadows = settings.HasMap && EnsureShadowMap(settings.MapSize, Math.Clamp(settings.Cascades, 1, ShadowQuality.MaxCascades));
        var gpu = _resources.Get(_groundQuad);
        if (gpu == null || handedOver())
        {
            return;
        }
        // The flat quad stood up to face the eye (identity view and projection) and made larger than the view.
        var facing = Matrix4x4.Transpose(Matrix4x4.CreateScale(4f) * Matrix4x4.CreateRotationX(MathF.PI / 2f));
        if (shadows)
        {
            // The shadow pass clears the whole map first.
            BeginTextureMode(_shadowMap);
            Rlgl.DisableBackfaceCulling();
            OnePixel();
            Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
            DrawMesh(gpu.Mesh, _depthMaterial, facing);
            EndMode3D();
            Rlgl.EnableBackfaceCulling();
            EndTextureMode();
            if (handedOver())
            {
                return;
            }
        }
        // Each lit program as the frame uses it: with this frame's shadow map, writing depth, then blended over it.
        foreach (var program in _programs)
        {
            if (program == null)
            {
                continue;
            }
            _litMaterial.Shader = program.Shader;
            _litMaterial.Maps[1].Texture = shadows && program.Shadowed ? _shadowMap.Depth : _white;
            OnFirstPixel(() => DrawMesh(gpu.Mesh, _litMaterial, facing));
            if (handedOver())
            {
                break;
            }
            OnFirstPixel(() => Blended(() => DrawMesh(gpu.Mesh, _litMaterial, facing)));
            if (handedOver())
            {
                break;
            }
        }
        _litMaterial.Maps[1].Texture = _white;
        if (handedOver())
        {
            return;
        }
        OnFirstPixel(() => Blended(() => DrawMesh(gpu.Mesh, _groundShadeMaterial, facing)));
        if (handedOver())
        {
            return;
        }
        OnFirstPixel(() => Blended(() =>
        {
            var one = facing;
            DrawMeshInstanced(gpu.Mesh, _groundShadeInstancedMaterial, &one, 1);
        }));
        if (handedOver())
        {
            return;
        }
        OnFirstPixel(DrawSkyQuad);
    }

    /// <summary>A draw as the frame's blended ones go: over what is there, without writing depth.</summary>
    private static void Blended(Action draw)
    {
        Rlgl.DisableDepthMask();
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws in 3D (identity view and projection) to the back buffer's first pixel, and clears that pixel after:
    /// the first frame clears the whole screen anyway.
    /// </summary>
    private static void OnFirstPixel(Action draw)
    {
        OnePixel();
        Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
        draw();
        EndMode3D();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    /// <summary>Draws go to the bound target's first pixel only.</summary>
    private static void OnePixel()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, 1, 1);
    }
}

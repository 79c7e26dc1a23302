using System.Numerics;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Instanced meshes (<see cref="MeshInstances"/>): every copy of a mesh that the view reaches goes
/// into one buffer and one draw call, through the lit shader's instanced path; those near a shadow
/// cascade go to the shadow pass as a batch of instanced casters (in the set's coarser shadow mesh
/// when it has one). The copies' placements go to the shader transposed, as every matrix does, with
/// each copy's paint in the placement's unused row. A set with a ground patch lays one under each
/// copy the view reaches, with the other cars' patches.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Where the shaders read each copy's placement (four attribute slots from here).</summary>
    private const int InstanceAttribute = 10;

    private Matrix4x4[] _instanceBuffer = new Matrix4x4[128];

    private void DrawInstances(Engine engine, in Pass pass)
    {
        var all = engine.Registry.Instances;
        for (var i = 0; i < all.Count; i++)
        {
            var set = all[i];
            if (set.Mesh == null || set.Count <= 0 || (pass.Layers & (1 << set.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var reach = set.DrawDistance > 0 ? MathF.Min(set.DrawDistance, pass.DrawDistance) : pass.DrawDistance;
            var n = Gather(set, pass.Frustum, pass.Eye, reach, out var near);
            if (n == 0)
            {
                continue;
            }
            var gpu = _resources.Get(set.Mesh);
            if (gpu == null)
            {
                continue;
            }
            var material = set.Material ?? _defaultMaterial;
            var tint = Vector4.One;
            var surface = new Vector2(Math.Clamp(material.Specular, 0f, 1f), material.EmissionAt(_nightFactor));
            var program = ProgramFor(near, receivesShadows: true);
            UseProgram(program, tint, surface);
            _litMaterial.Maps[0].Texture = _white;
            DrawInstanced(gpu.Mesh, program, n);
            DrawnLastFrame++;
        }
    }

    /// <summary>The instanced meshes that cast shadows, near one cascade's box, through the shadow pass's batches of instanced casters.</summary>
    private void DrawInstanceShadows(Engine engine, Rendering.Camera camera, in ShadowBox box, Vector3 dir)
    {
        var (right, up) = ShadowFit.Basis(dir);
        var all = engine.Registry.Instances;
        for (var i = 0; i < all.Count; i++)
        {
            var set = all[i];
            if (!set.CastsShadow || set.Mesh == null || set.Count <= 0 || !camera.DrawsLayer(set.SceneObject.Layer))
            {
                continue;
            }
            EnsureBuffer(set.Count);
            var n = 0;
            var side = box.HalfSize + set.Radius;
            for (var k = 0; k < set.Count; k++)
            {
                var world = set.Transforms[k];
                var rel = world.Translation - box.Centre;
                if (MathF.Abs(Vector3.Dot(rel, right)) > side || MathF.Abs(Vector3.Dot(rel, up)) > side || Vector3.Dot(rel, dir) > side)
                {
                    continue;
                }
                _instanceBuffer[n++] = Matrix4x4.Transpose(world);
            }
            DrawCasterBatch(set.ShadowMesh ?? set.Mesh, _instanceBuffer, n);
        }
    }

    /// <summary>Ground patches further from the eye than this are too small to show.</summary>
    private const float GroundPatchReach = 120f;

    /// <summary>The ground patch under each copy of the instanced sets that have one, within reach of the eye; inside <see cref="DrawGroundShadows"/>.</summary>
    private void DrawInstancePatches(Engine engine, in Pass pass, Raylib_cs.Mesh quad, float grow, float darkness, float soft, float square)
    {
        var all = engine.Registry.Instances;
        var reach = MathF.Min(GroundPatchReach, pass.DrawDistance);
        for (var i = 0; i < all.Count; i++)
        {
            var set = all[i];
            var patch = set.GroundPatch;
            if (set.Count <= 0 || patch.X <= 0 || patch.Y <= 0 || (pass.Layers & (1 << set.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var size = Matrix4x4.CreateScale(patch.X * grow, 1f, patch.Y * grow) * Matrix4x4.CreateTranslation(0, 0.02f, 0);
            EnsureBuffer(set.Count);
            var drawn = 0;
            for (var k = 0; k < set.Count; k++)
            {
                var world = set.Transforms[k];
                var centre = world.Translation;
                if (Vector3.Distance(centre, pass.Eye) - set.Radius > reach || !pass.Frustum.Intersects(centre, set.Radius))
                {
                    continue;
                }
                // The patch lies flat however the instance is stretched upward.
                var up = new Vector3(world.M21, world.M22, world.M23);
                var flat = world;
                if (up.LengthSquared() > 1e-8f)
                {
                    var upright = Vector3.Normalize(up);
                    flat.M21 = upright.X;
                    flat.M22 = upright.Y;
                    flat.M23 = upright.Z;
                }
                _instanceBuffer[drawn++] = Matrix4x4.Transpose(size * flat);
            }
            if (drawn == 0)
            {
                continue;
            }
            // Every patch of the set in one draw.
            var values = new Vector4(Math.Clamp(set.GroundPatchDarkness * darkness, 0f, 1f), soft, square, 0f);
            SetShaderValue(_groundShadeInstanced, _locShadeInstanced, &values, ShaderUniformDataType.Vec4);
            fixed (Matrix4x4* transforms = _instanceBuffer)
            {
                DrawMeshInstanced(quad, _groundShadeInstancedMaterial, transforms, drawn);
            }
        }
    }

    /// <summary>Copies the instances the view reaches into the buffer, transposed, with their paint; returns how many.</summary>
    /// <summary>Puts the copies the view reaches into the instance buffer; <paramref name="near"/> is how far the nearest one's nearest point is.</summary>
    private int Gather(MeshInstances set, in Frustum frustum, Vector3 eye, float drawDistance, out float near)
    {
        EnsureBuffer(set.Count);
        var n = 0;
        near = float.MaxValue;
        var radius = set.Radius;
        var paints = set.Paints;
        for (var k = 0; k < set.Count; k++)
        {
            var world = set.Transforms[k];
            var c = world.Translation;
            var reach = Vector3.Distance(c, eye) - radius;
            if (reach > drawDistance || !frustum.Intersects(c, radius))
            {
                continue;
            }
            near = MathF.Min(near, MathF.Max(reach, 0f));
            var t = Matrix4x4.Transpose(world);
            if (k < paints.Length)
            {
                var p = paints[k];
                t.M41 = p.R;
                t.M42 = p.G;
                t.M43 = p.B;
            }
            _instanceBuffer[n++] = t;
        }
        return n;
    }

    private void EnsureBuffer(int count)
    {
        if (_instanceBuffer.Length < count)
        {
            Array.Resize(ref _instanceBuffer, Math.Max(count, _instanceBuffer.Length * 2));
        }
    }

    /// <summary>One instanced draw through the lit shader's instanced path; the shader's model slot points at the placements only meanwhile.</summary>
    private void DrawInstanced(Raylib_cs.Mesh mesh, LitProgram program, int count)
    {
        if (program.Instanced == -2)
        {
            program.Instanced = GetShaderLocation(program.Shader, "instanced");
        }
        var flagLocation = program.Instanced;
        if (flagLocation < 0)
        {
            return;
        }
        var shader = program.Shader;
        var material = _litMaterial;
        var on = 1;
        var off = 0;
        SetShaderValue(shader, flagLocation, &on, ShaderUniformDataType.Int);
        var slot = (int)ShaderLocationIndex.MatrixModel;
        var modelUniform = shader.Locs[slot];
        shader.Locs[slot] = InstanceAttribute;
        fixed (Matrix4x4* transforms = _instanceBuffer)
        {
            DrawMeshInstanced(mesh, material, transforms, count);
        }
        _litDraws++;
        _litVertices += (long)mesh.VertexCount * count;
        shader.Locs[slot] = modelUniform;
        SetShaderValue(shader, flagLocation, &off, ShaderUniformDataType.Int);
    }
}

/*
 * Checks who owns a material after templates are copied. Copies made by Instantiate share the
 * template's materials until a renderer's Materials list is read, which swaps that renderer's
 * entries for its own copies. Template builds the object that both tests copy, with a body using
 * two materials and a Holder on the root pointing at that body, so that references can be followed
 * into a copy.
 */
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Rendering;

/// <summary>A renderer's own copies of its materials, and free copies of templates.</summary>
public class MaterialCopyTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Target;
    }

    private static SceneObject Template(out Material paint, out Material coat)
    {
        paint = new Material("Paint", Color.Red, specular: 0.6f) { Opaque = true };
        coat = new Material("Coat", new Color(1, 1, 1, 0.3f));
        var root = new SceneObject("Car");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Material = paint;
        renderer.MoreMaterials.Add(coat);
        // A reference from the root to its own child: a copy must point to the copied body, not to
        // this one.
        root.AddComponent<Holder>().Target = body;
        return root;
    }

    [Fact]
    public void Reading_the_materials_makes_copies_for_this_renderer_alone_named_after_their_sources()
    {
        var template = Template(out var paint, out var coat);
        using var world = new TestWorld().WithScene("S", _ => { });
        var scene = world.Load("S");
        var first = scene.Instantiate(template).Find("Body")!.GetComponent<MeshRenderer>()!;
        var second = scene.Instantiate(template).Find("Body")!.GetComponent<MeshRenderer>()!;
        // Reading Material alone makes no copy; only the Materials read below does.
        Assert.Same(paint, first.Material);

        var own = first.Materials;
        Assert.Equal(["Paint (Instance)", "Coat (Instance)"], own.Select(m => m.Name));
        Assert.Same(own[0], first.Material);
        Assert.Same(own[1], first.MoreMaterials[0]);
        Assert.Equal((paint.Color, paint.Specular, true), (own[0].Color, own[0].Specular, own[0].Opaque));
        // A second read returns the copies already made; otherwise changes to an earlier copy
        // would be lost.
        Assert.Same(own[0], first.Materials[0]);

        own[0].Color = Color.Blue;
        Assert.Equal(Color.Red, paint.Color);
        Assert.Same(paint, second.Material);
        // The second instance and the template still hold the shared materials, so the colour
        // change stayed with one renderer.
        Assert.Same(coat, second.MoreMaterials[0]);
        Assert.Same(paint, template.Find("Body")!.GetComponent<MeshRenderer>()!.Material);

        // A copy of a renderer that owns copies shares them until it reads its own.
        var again = scene.Instantiate(first.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(first.Materials[0], again.Materials[0]);
        // The source was itself a copy, named "Paint (Instance)", and copying adds the suffix once
        // more.
        Assert.Equal("Paint (Instance) (Instance)", again.Materials[0].Name);
    }

    [Fact]
    public void A_free_copy_of_a_template_is_in_no_scene_and_its_references_point_into_it()
    {
        var template = Template(out _, out _);
        // The test has made no world at this point, so the copy needs no scene to go into.
        var copy = Templates.Copy(template);
        Assert.Null(copy.Scene);
        Assert.NotSame(template, copy);
        Assert.Same(copy.Find("Body"), copy.GetComponent<Holder>()!.Target);

        using var world = new TestWorld().WithScene("S", s => s.CreateObject("Live"));
        var live = world.Load("S").Find("Live")!;
        // An object that lives in a scene is not a template, and copying it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => Templates.Copy(live));
    }
}

/*
 * Checks copying of templates, the asset store's folder loading, and the random source. A template
 * here is a SceneObject built with new, which belongs to no scene until scene.Instantiate makes a
 * copy of it under a parent. The copy tests compare the copy with its template to see which
 * references were redirected, which were kept and which containers were duplicated. The asset
 * tests register factories under path names and load them by folder or by full path.
 */
using System.Numerics;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Core;

public class TemplateAndRandomTests
{
    /// <summary>
    /// Has one field for each case that copying must tell apart: a reference into the template, one
    /// out of it, a list, an array and a plain value.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public int[] Numbers = { 1, 2 };
        public int Clicks;

        public void Click() => Clicks++;
    }

    [Fact]
    public void A_copy_of_a_template_points_into_itself_and_keeps_its_local_placement()
    {
        var outside = new SceneObject("Elsewhere");
        var template = new SceneObject("Template");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var part = new SceneObject("Part");
        part.Transform.SetParent(template.Transform, false);
        var linked = template.AddComponent<Linked>();
        linked.Inside = part;
        linked.Outside = outside;
        linked.Many.Add(part);
        var button = part.AddComponent<Button>();
        // The static lambda cannot capture linked and receives it as an argument. The target is
        // therefore held apart from the code, and a copy can be bound to its own component.
        button.OnClick.Bind(linked, static l => l.Click());

        var engine = new Engine(new EngineOptions { Seed = 1 }) { RethrowComponentErrors = true };
        SceneObject holder = null!;
        engine.Scenes.Register(SceneDefinition.Of("Test", s =>
        {
            holder = s.CreateObject("Holder");
            holder.Transform.LocalPosition = new Vector3(0, 5, 0);
        }));
        var scene = engine.Scenes.LoadNow("Test");

        var copy = scene.Instantiate(template, holder);
        var copied = copy.GetComponent<Linked>()!;
        Assert.NotSame(linked, copied);
        // A reference to an object within the template comes to point at the matching object in
        // the copy, while one to an object outside it stays as it is.
        Assert.Same(copy.Find("Part"), copied.Inside);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copy.Find("Part"), copied.Many[0]);
        // The list and the array are new objects too; if they were shared, a change made through
        // the copy would also alter the template.
        Assert.NotSame(linked.Many, copied.Many);
        Assert.NotSame(linked.Numbers, copied.Numbers);
        // The local position (1, 0, 0) is kept and the holder adds (0, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), copy.Transform.Position);

        copy.Find("Part")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, copied.Clicks);
        Assert.Equal(0, linked.Clicks);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Load_all_returns_a_folder_in_ordinal_path_order()
    {
        var assets = new AssetStore();
        assets.Register("cars/b_sedan", () => new SceneObject("b"));
        assets.Register("cars/a_hatch", () => new SceneObject("a"));
        assets.Register("cars/B_upper", () => new SceneObject("B"));
        assets.Register("carsx/z", () => new SceneObject("z"));
        assets.Register("cars/readme", "not a template");
        // Ordinal order puts upper case before lower case, so B comes ahead of a. The folder name
        // must match as a whole, which leaves out "carsx/z", and the readme is left out because it
        // is not a SceneObject.
        Assert.Equal(new[] { "B", "a", "b" }, assets.LoadAll<SceneObject>("cars").Select(o => o.Name));
        // The factory's result is kept, so a second load gives the same object.
        Assert.Same(assets.Load<SceneObject>("cars/a_hatch"), assets.Load<SceneObject>("cars/a_hatch"));
        // An asset of another type reads as null, just as a missing path does.
        Assert.Null(assets.Load<SceneObject>("cars/readme"));
        Assert.Null(assets.Load<SceneObject>("cars/none"));
    }

    [Fact]
    public void Templates_of_a_folder_may_make_shared_assets_of_their_own_while_the_folder_loads()
    {
        var assets = new AssetStore();
        foreach (var name in new[] { "a", "b" })
        {
            assets.Register("cars/" + name, () =>
            {
                var car = new SceneObject(name);
                // The first factory to run adds the material to the store while LoadAll is still
                // going through the folder, so LoadAll must tolerate entries being added
                // meanwhile. The second factory then finds the same material.
                car.AddComponent<MeshRenderer>().Material = assets.GetOrCreate("materials/paint", () => new Material("paint", Color.White));
                return car;
            });
        }
        var cars = assets.LoadAll<SceneObject>("cars");
        Assert.Equal(new[] { "a", "b" }, cars.Select(c => c.Name));
        Assert.Same(cars[0].GetComponent<MeshRenderer>()!.Material, cars[1].GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void The_random_source_is_seedable_and_keeps_its_range_ends()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var ints = new HashSet<int>();
        var sawZero = false;
        var sawOne = false;
        for (var i = 0; i < 20000; i++)
        {
            var n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            // For whole numbers the upper end is excluded: Range(3, 7) gives 3, 4, 5 or 6, hence
            // the four distinct values counted below.
            Assert.InRange(n, 3, 6);
            ints.Add(n);
            var f = a.Range(0f, 1f);
            // The result is not needed, but the draw keeps b in step with a; without it the next
            // comparison of whole numbers would use different draws.
            b.Range(0f, 1f);
            Assert.InRange(f, 0f, 1f);
        }
        Assert.Equal(4, ints.Count);
        // Both float ends come up: 2^24 + 1 steps, so test them through many draws of a narrow generator.
        var c = new RandomSource(7);
        // If the 16,777,217 steps are equally likely, a given end comes up about once in 16.8
        // million draws, so the limit leaves room for more than two. The loop stops as soon as
        // both ends were seen, and the fixed seed makes each run alike.
        for (var i = 0; i < 40_000_000 && !(sawZero && sawOne); i++)
        {
            var f = c.Range(0f, 1f);
            sawZero |= f == 0f;
            sawOne |= f == 1f;
        }
        Assert.True(sawZero && sawOne);
        // An empty range returns its lower end instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }
}

public class UiTemplateCopyTests
{
    [Fact]
    public void A_copy_of_a_user_interface_template_keeps_every_rectangle_setting()
    {
        var template = new SceneObject("Cell", isUi: true);
        template.RectTransform!.Place(new Vector2(0, 1), new Vector2(0.25f, 0.75f), new Vector2(12, -8), new Vector2(150, 110));
        var child = new SceneObject("Frame", isUi: true);
        child.Transform.SetParent(template.Transform, false);
        child.RectTransform!.Stretch(4, 5, 6, 7);

        var engine = new Engine(new EngineOptions { Seed = 1 });
        // The copy needs a canvas above it, since the last check reads rectangles worked out on
        // the canvas.
        engine.Scenes.Register(SceneDefinition.Of("Test", s => s.CreateUiObject("Canvas").AddComponent<Canvas>()));
        var scene = engine.Scenes.LoadNow("Test");
        var copy = scene.Instantiate(template, scene.Find("Canvas"));

        var rt = copy.RectTransform!;
        Assert.Equal(new Vector2(0, 1), rt.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 0.75f), rt.Pivot);
        Assert.Equal(new Vector2(12, -8), rt.AnchoredPosition);
        Assert.Equal(new Vector2(150, 110), rt.SizeDelta);
        var frame = copy.Find("Frame")!.RectTransform!;
        Assert.Equal(new Vector2(4, 5), frame.OffsetMin);
        // Stretch takes insets, and those for the far edges are stored negated: 6 and 7 become -6
        // and -7.
        Assert.Equal(new Vector2(-6, -7), frame.OffsetMax);
        // The frame is narrower than its parent by the left and right insets, 4 + 6 = 10.
        Assert.Equal(rt.CanvasRect.Width - 10, frame.CanvasRect.Width, 3);
    }
}

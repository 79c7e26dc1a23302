/*
 * Build assembles the corner map once: a frame on the canvas, a masked view inside it, and in that
 * view the city picture with its markers. It hands the finished parts to a Minimap component on
 * the frame, and the returned panel keeps the frame and that component for callers. Route legs and
 * dots are made up front as hidden pools of fixed size, so their counts are limits on what can be
 * drawn. The rest draws the player's arrowhead as a texture, using signed distances to its
 * outline.
 */
using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.City.Hud;

/// <summary>The city's corner map: its frame in the top right corner, the clipped view of the city's picture and its markers.</summary>
public sealed class MinimapPanel
{
    /// <summary>
    /// These names must match the strings Build gives its objects ("View", "Map", "PlayerMarker"
    /// and so on); renaming only one side breaks lookups by path.
    /// </summary>
    public const string Name = "Minimap";
    public const string Path = OpenCityScene.CanvasName + "/" + Name;
    public const string ViewPath = Path + "/View";
    public const string MapPath = ViewPath + "/Map";
    public const string PlayerMarkerPath = ViewPath + "/PlayerMarker";
    public const string CheckpointMarkerPath = ViewPath + "/CheckpointMarker";
    public const string NorthPath = ViewPath + "/North";

    /// <summary>The route's legs the map can draw (a way through the grid turns far fewer times).</summary>
    public const int RouteSegments = 32;

    /// <summary>The dots the map can show for other parts of the city.</summary>
    public const int DotCapacity = 64;

    /// <summary>The side of the map's frame and of the view inside it, in reference units.</summary>
    public const float FrameSize = 216f;
    /// <summary>
    /// Centred in the 216 frame, a 200 view leaves a rim of 8 units on each side.
    /// </summary>
    public const float ViewSize = 200f;

    /// <summary>The picture of the city, in pixels a side (about a metre a pixel).</summary>
    public const int PictureSize = 1024;

    private static readonly Color RouteColor = Accent;
    private static readonly Color DestinationColor = new(0.35f, 0.8f, 1f);
    private static readonly Color DotColor = new(1f, 0.95f, 0.85f);

    private MinimapPanel(Graphic frame, Minimap map)
    {
        Frame = frame;
        Map = map;
    }

    /// <summary>The map's frame (the frame-rate readout sits below it).</summary>
    public Graphic Frame { get; }

    public Minimap Map { get; }

    public static MinimapPanel Build(Scene scene, SceneObject canvas, StreetPlan plan, RouteGuide guide)
    {
        var frame = Panel(scene, Name, canvas, PanelDark, 18);
        // Hung from the canvas's top right corner, 20 units in from the right edge and 40 down
        // from the top.
        frame.Place(V(1, 0), V(1, 0), V(-20, 40), V(FrameSize, FrameSize));
        var viewObj = scene.CreateUiObject("View", frame);
        viewObj.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(ViewSize, ViewSize));
        var ground = viewObj.AddComponent<Image>();
        ground.Color = new Color(0.07f, 0.08f, 0.1f);
        ground.RaycastTarget = false;
        viewObj.AddComponent<RectMask>();

        var mapObj = scene.CreateUiObject("Map", viewObj);
        var picture = mapObj.AddComponent<Image>();
        // The picture is cached under this key, so the plan matters only when the factory runs; a
        // different plan would need a different key.
        picture.Sprite = scene.Engine.Assets.GetOrCreate("city/minimap", () => Minimap.Picture(PictureSize, plan));
        picture.RaycastTarget = false;

        var route = scene.CreateUiObject("Route", mapObj);
        // Stretched over the whole map, so a mark's position inside it is also a position on the
        // map, from the same top left corner.
        route.RectTransform!.Stretch();
        var segments = new RectTransform?[RouteSegments];
        for (var i = 0; i < segments.Length; i++)
        {
            // A leg starts with no size and hidden; it shows nothing until it is sized, placed and
            // activated.
            segments[i] = Mark(scene, "Leg" + i, route, RouteColor, 2.5f, V(0, 0));
            segments[i]!.SceneObject.SetActive(false);
        }
        var dotsObj = scene.CreateUiObject("Dots", mapObj);
        dotsObj.RectTransform!.Stretch();
        var dots = new RectTransform?[DotCapacity];
        for (var i = 0; i < dots.Length; i++)
        {
            // A radius of half the side makes the square a circle: 3 for 6 by 6 here, 9 for 18 by
            // 18 at the checkpoint.
            dots[i] = Mark(scene, "Dot" + i, dotsObj, DotColor, 3f, V(6, 6));
            dots[i]!.SceneObject.SetActive(false);
        }

        // A hidden pattern for destination markers, not a marker itself: only its Image is passed
        // on as the template. It hangs from the frame, outside the masked view.
        var look = scene.CreateUiObject("DestinationMarkerLook", frame);
        look.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(16, 16));
        var lookImage = look.AddComponent<Image>();
        lookImage.Color = DestinationColor;
        lookImage.CornerRadius = 4;
        lookImage.OutlineColor = Color.White;
        lookImage.OutlineWidth = 2;
        look.SetActive(false);

        var checkpoint = Mark(scene, "CheckpointMarker", viewObj, Color.White, 9f, V(18, 18));
        var checkpointLook = checkpoint.SceneObject.GetComponent<Image>()!;
        checkpointLook.OutlineColor = Color.White;
        checkpointLook.OutlineWidth = 3;
        checkpoint.SceneObject.SetActive(false);

        var north = Label(scene, "North", viewObj, "N", 15, TextMain, TextAnchor.MiddleCenter, bold: true);
        north.Shadow = true;
        north.SceneObject.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(18, 18));

        var player = scene.CreateUiObject("PlayerMarker", viewObj);
        player.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(22, 22));
        var arrow = player.AddComponent<Image>();
        arrow.Sprite = scene.Engine.Assets.GetOrCreate("city/minimap-player", () => HeadingArrow(64));
        arrow.RaycastTarget = false;

        var minimap = frame.AddComponent<Minimap>();
        minimap.view = viewObj.RectTransform;
        minimap.map = mapObj.RectTransform;
        minimap.playerMarker = player.RectTransform;
        minimap.checkpointMarker = checkpoint;
        minimap.checkpointLook = checkpointLook;
        minimap.northMarker = north.SceneObject.RectTransform;
        minimap.destinationMarkerTemplate = lookImage;
        minimap.routeSegments = segments;
        minimap.guide = guide;
        // The setting is read once, at build; a later change has to be set on the Minimap itself.
        minimap.northUp = PlayerProgress.Of(scene.Engine).Settings.MinimapNorthUp;
        minimap.MakeDots(dots);
        // Relies on Panel having put a Graphic on the frame.
        return new MinimapPanel(frame.GetComponent<Graphic>()!, minimap);
    }

    /// <summary>A round mark (a rounded bar once sized) placed by its centre from its parent's top left corner.</summary>
    private static RectTransform Mark(Scene scene, string name, SceneObject parent, Color color, float radius, Vector2 size)
    {
        var obj = scene.CreateUiObject(name, parent);
        var rect = obj.RectTransform!;
        rect.Place(V(0, 0), V(0.5f, 0.5f), V(0, 0), size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>The car's marker: a white arrowhead pointing up with a dark edge, on a clear ground.</summary>
    public static Texture HeadingArrow(int size)
    {
        // Corners are fractions of the texture's side with y running down, so the tip at 0.06 is
        // at the top. The notch lies above the two rear corners, which makes the shape concave.
        var tip = new Vector2(0.5f, 0.06f);
        var left = new Vector2(0.14f, 0.92f);
        var notch = new Vector2(0.5f, 0.72f);
        var right = new Vector2(0.86f, 0.92f);
        var fill = Color.White;
        var edge = new Color(0.05f, 0.06f, 0.09f);
        // Also a fraction of the side: at 64 pixels the dark edge is about 5.4 pixels wide.
        const float border = 0.085f;
        const int samples = 4;
        return Texture.Generate("minimap-player", size, size, (x, y) =>
        {
            float inside = 0, within = 0;
            for (var sy = 0; sy < samples; sy++)
            {
                for (var sx = 0; sx < samples; sx++)
                {
                    // Samples sit at the centres of a 4 by 4 grid in the pixel, which smooths the
                    // edges.
                    var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                    var d = SignedDistance(p, tip, right, notch, left);
                    if (d <= 0)
                    {
                        inside++;
                    }
                    // Inside samples count here too, so inside never exceeds within and the share
                    // below stays between 0 and 1.
                    if (d <= border)
                    {
                        within++;
                    }
                }
            }
            const float n = samples * samples;
            // Also keeps the division below from being 0 / 0.
            if (within == 0)
            {
                return Color.Clear;
            }
            // Colour is mixed over covered samples only, and alpha alone carries the coverage, so
            // the rim does not darken toward the empty ground. With 8 samples within and 4 inside,
            // the colour is halfway between edge and white and alpha is 0.5.
            var share = inside / within;
            var c = new Color(edge.R + (fill.R - edge.R) * share, edge.G + (fill.G - edge.G) * share, edge.B + (fill.B - edge.B) * share);
            return c.WithAlpha(within / n);
        });
    }

    /// <summary>Distance from a point to the outline of the four-cornered arrowhead, negative inside it.</summary>
    private static float SignedDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var distance = MathF.Min(MathF.Min(ToSegment(p, a, b), ToSegment(p, b, c)), MathF.Min(ToSegment(p, c, d), ToSegment(p, d, a)));
        // The split runs from a (tip) to c (notch), because a cut between the rear corners would
        // count the hollow below the notch as inside.
        var inside = InTriangle(p, a, b, c) || InTriangle(p, a, c, d);
        return inside ? -distance : distance;
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment: from (0, 0) to (2, 0), the point (3, 1)
        // gives 1.5, cut to 1, so the distance is measured to the end. The two ends must differ,
        // or this divides by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The sign tells which side of the line a to b the point is on; zero means on the line.
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var s1 = Side(p, a, b);
        var s2 = Side(p, b, c);
        var s3 = Side(p, c, a);
        // Accepts corners in either turning order, and points on an edge count as inside.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }
}

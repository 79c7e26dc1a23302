using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Rewards.Promotion;

/// <summary>
/// More games: a centred window with another game of the studio drawn from the promotion feed, its picture
/// in a frame of its colour (slowly panning and zooming), its price on a tag in the corner (gently sliding),
/// and the button to its store page. The feed's component lives outside the panel, so the feed is fetched
/// when the garage opens and the panel is filled by the time the player looks.
/// </summary>
public sealed class CrossPromotionPanel
{
    public const string Name = "CrossPromoPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string BodyPath = Path + "/" + GarageWindow.BodyPath;
    public const string FramePath = BodyPath + "/Frame";
    public const string PicturePath = FramePath + "/Viewport/Picture";
    public const string TagPath = FramePath + "/Tag";
    public const string PricePath = TagPath + "/Price";
    public const string StoreButtonPath = BodyPath + "/StoreButton";
    public const string NoticePath = BodyPath + "/Notice";

    /// <summary>The object of the feed's component, at the top of the scene.</summary>
    public const string FeedObjectName = "CrossPromotion";

    /// <summary>The picture's frame: a 2:1 picture with a border of the entry's colour.</summary>
    public static readonly Vector2 FrameSize = new(616, 316);
    public const float FrameBorder = 8;
    public static readonly Vector2 TagSize = new(150, 48);
    public const float TagInset = 24;
    public const float ColumnWidth = 292;

    /// <summary>The picture's left edge pans this far out and back; the zoom follows from it.</summary>
    public const float PicturePan = 40;

    /// <summary>The tag slides this far left and back.</summary>
    public const float TagSlide = 24;

    private static readonly Color PlaceholderTop = new(0.16f, 0.20f, 0.34f, 1f);
    private static readonly Color PlaceholderBottom = new(0.05f, 0.06f, 0.11f, 1f);

    private CrossPromotionPanel(SceneObject root, CrossPromotion promotion)
    {
        Root = root;
        Promotion = promotion;
    }

    public SceneObject Root { get; }

    /// <summary>The feed's component.</summary>
    public CrossPromotion Promotion { get; }

    public static CrossPromotionPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Centred(scene, menus, Name, "MORE GAMES", ui, out var body);

        var frameObj = Panel(scene, "Frame", body, Accent, 16, edge: false);
        frameObj.Place(V(0, 0.5f), V(0, 0.5f), V(0, -22), FrameSize);
        var frame = frameObj.GetComponent<Image>()!;
        frame.RaycastTarget = false;
        var viewport = scene.CreateUiObject("Viewport", frameObj);
        viewport.Stretch(FrameBorder, FrameBorder, FrameBorder, FrameBorder);
        viewport.AddComponent<RectMask>();
        var backing = viewport.AddComponent<Image>();
        backing.Color = PlaceholderBottom;
        backing.RaycastTarget = false;
        var picture = scene.CreateUiObject("Picture", viewport).AddComponent<Image>();
        picture.SceneObject.Stretch();
        picture.Sprite = Placeholder(scene.Engine);
        picture.RaycastTarget = false;
        picture.SceneObject.AddComponent(new ImageEffects { effect = Effects.SlideAndZoom, BoundLeft = -PicturePan, BoundRight = PicturePan });

        var tagObj = Panel(scene, "Tag", frameObj, Accent, 14, edge: false);
        // Hung over the frame's top edge, so it covers little of the picture.
        tagObj.Pin(UiAnchor.TopRight, TagSize, V(TagInset, -TagSize.Y / 2));
        var tag = tagObj.GetComponent<Image>()!;
        tag.OutlineColor = new Color(1, 1, 1, 0.55f);
        tag.OutlineWidth = 2;
        tag.RaycastTarget = false;
        var price = Label(scene, "Price", tagObj, "NEW", 26, TextMain, TextAnchor.MiddleCenter, bold: true);
        price.Shadow = true;
        price.ShrinkToFit = true;
        price.SceneObject.Stretch(10, 0, 10, 0);
        // Both edges slide left; the right edge has a little farther to go, so the left one arrives first and turns the slide.
        var tagRect = tagObj.RectTransform!;
        var slide = new ImageEffects
        {
            effect = Effects.Slide,
            BoundLeft = tagRect.OffsetMin.X - TagSlide,
            BoundRight = tagRect.OffsetMax.X - TagSlide - 1,
        };
        tagObj.AddComponent(slide);

        var caption = Label(scene, "Caption", body, "From the studio behind TorqueTown", 20, TextSoft, TextAnchor.MiddleLeft);
        caption.SceneObject.Place(V(0, 1), V(0, 1), V(4, -2), V(FrameSize.X, 34));

        var heading = Label(scene, "Heading", body, "ANOTHER RIDE?", 30, Accent, TextAnchor.UpperLeft, bold: true);
        heading.SceneObject.Place(V(1, 0), V(1, 0), V(0, 18), V(ColumnWidth, 40));
        var blurb = Label(scene, "Blurb", body, "More games from our\nstudio, in their store.", 20, TextSoft, TextAnchor.UpperLeft);
        blurb.SceneObject.Place(V(1, 0), V(1, 0), V(0, 70), V(ColumnWidth, 60));

        var store = Button(scene, "StoreButton", body, "VIEW IN STORE", Go, GoDark, 26, 18);
        store.SceneObject.Place(V(1, 0), V(1, 0), V(0, 156), V(ColumnWidth, 78));

        var notice = Label(scene, "Notice", body, "", 18, new Color(1f, 0.78f, 0.55f, 1f), TextAnchor.UpperLeft);
        notice.SceneObject.Place(V(1, 0), V(1, 0), V(0, 252), V(ColumnWidth, 60));
        notice.SceneObject.SetActive(false);

        var feedObj = scene.CreateObject(FeedObjectName);
        var promotion = new CrossPromotion
        {
            crossPromotion_Database = scene.Engine.Assets.Load<PromotionFeedSettings>(PromotionFeed.DatabasePath) ?? PromotionFeed.Database(),
            Panel_CrossPromotion = root,
            Image_Background = picture,
            Text_Corner = price,
            Image_Tag = tag,
            Image_Frame = frame,
            Text_Notice = notice,
        };
        store.OnClick.Bind(promotion, static p => p.OpenPlatformStore());
        GarageWindow.CloseOf(root).OnClick.Bind(promotion, static p => p.CloseCrossPromotion());
        // Added last, with its settings filled: it starts fetching the feed as the garage starts.
        feedObj.AddComponent(promotion);
        return new CrossPromotionPanel(root, promotion);
    }

    /// <summary>The panel's own picture, shown until (or unless) the feed gives one: a dusk sky over a road.</summary>
    private static Texture Placeholder(Engine engine) => engine.Assets.GetOrCreate("CrossPromotion/Placeholder", () =>
        Texture.Generate("promotion-placeholder", 256, 128, (x, y) =>
        {
            var t = y / 127f;
            var sky = Color.Lerp(PlaceholderTop, PlaceholderBottom, t);
            // A road narrowing to the horizon, with its middle line.
            var horizon = 70;
            if (y > horizon)
            {
                var depth = (y - horizon) / (127f - horizon);
                var half = 8 + depth * 120;
                var dx = MathF.Abs(x - 128);
                if (dx < half)
                {
                    var road = new Color(0.10f, 0.11f, 0.15f, 1f);
                    if (dx < 1 + depth * 3 && ((int)(depth * 12) & 1) == 0)
                    {
                        road = new Color(0.9f, 0.75f, 0.3f, 1f);
                    }
                    return road;
                }
                return Color.Lerp(new Color(0.09f, 0.16f, 0.16f, 1f), new Color(0.04f, 0.08f, 0.08f, 1f), depth);
            }
            var glow = MathF.Max(0, 1 - MathF.Abs(y - horizon) / 40f) * MathF.Max(0, 1 - MathF.Abs(x - 128) / 160f);
            return Color.Lerp(sky, new Color(1f, 0.55f, 0.25f, 1f), glow * 0.6f);
        }));
}

/*
 * Builds the widget trees of a full-screen interstitial and a top banner strip from nodes, images
 * and labels made by shared helpers. Each display comes from its static Build method, which makes
 * a parentless root with its own canvas, applies the ad's texts and colours, and keeps references
 * to the parts that change later. The interstitial then relies on repeated Tick calls carrying the
 * total elapsed time, which drive its fade, slide, width and close countdown; until the first one
 * it stays fully transparent. The banner has no per-frame step and is updated through Show and
 * SetPersonalised.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Ads;

/// <summary>Small builders for the ads' widget trees, built as free objects and added to a scene in one piece.</summary>
internal static class AdsUi
{
    public static readonly Color CardTop = new(0.14f, 0.16f, 0.23f);
    public static readonly Color CardBottom = new(0.08f, 0.09f, 0.14f);
    public static readonly Color SoftText = new(0.78f, 0.81f, 0.90f);
    public static readonly Color FaintText = new(1f, 1f, 1f, 0.55f);
    public static readonly Color MarkFill = new(1f, 1f, 1f, 0.14f);

    /// <summary>
    /// A null parent leaves the node as the root of a new tree. Every node is created as UI, which
    /// is what lets Rect assume a RectTransform.
    /// </summary>
    public static SceneObject Node(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name, isUi: true);
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        }
        return obj;
    }

    /// <summary>
    /// Valid only for objects created as UI, as Node does; the null-forgiving operator checks
    /// nothing at run time.
    /// </summary>
    public static RectTransform Rect(SceneObject obj) => obj.RectTransform!;

    /// <summary>
    /// Raycasting is off unless asked for, so decorative boxes don't take clicks meant for the
    /// control they sit on.
    /// </summary>
    public static Image Box(SceneObject parent, string name, Color color, float radius = 0, bool raycast = false)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// The label first fills its parent; callers wanting another place call Dock, Pin or Stretch on
    /// its rect afterwards.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool shadow = false)
    {
        var text = Node(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Shadow = shadow;
        Rect(text.SceneObject).Stretch();
        return text;
    }

    /// <summary>A small rounded "AD" mark, as every ad carries one.</summary>
    public static Image AdMark(SceneObject parent)
    {
        var mark = Box(parent, "Ad Mark", MarkFill, 6);
        Label(mark.SceneObject, "Label", "AD", 14, new Color(1f, 1f, 1f, 0.85f), bold: true);
        return mark;
    }

    /// <summary>
    /// Cubic ease-out: fast at first, then settling. Half way in, 0.5 gives 1 - 0.125 = 0.875. The
    /// clamp holds the result at 1 however long the caller keeps counting.
    /// </summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t) * (1f - t);
    }
}

/// <summary>
/// The full-screen interstitial: a dark scrim over everything (it takes every click), and a
/// rounded card with a gradient picture, a big title, a message, an "AD" mark and a round close
/// control at its top right that counts down before it can be pressed.
/// </summary>
internal sealed class InterstitialOverlay
{
    public const string RootName = "Ads Interstitial";

    /// <summary>The card under the scrim, and its close button, from the overlay's root.</summary>
    public const string ScrimName = "Scrim";
    public const string PanelName = "Panel";
    public const string CardName = "Card";
    public const string CloseName = "Close Button";
    /// <summary>
    /// These paths mirror the nesting made in Build, so wrapping or moving the card or its close
    /// button means changing them too.
    /// </summary>
    public const string CardPath = ScrimName + "/" + PanelName + "/" + CardName;
    public const string ClosePath = CardPath + "/" + CloseName;
    public const float CardWidth = 720;
    public const float CardHeight = 460;
    private const float FadeSeconds = 0.25f;
    private const float SlideDistance = 18;

    /// <summary>
    /// Seconds until the close button unlocks; also the divisor that turns the remaining time into
    /// the countdown bar's fill.
    /// </summary>
    private readonly float _closeDelay;

    /// <summary>
    /// Private because the properties below start out null and only Build fills them in.
    /// </summary>
    private InterstitialOverlay(SceneObject root, float closeDelay)
    {
        Root = root;
        _closeDelay = closeDelay;
    }

    public SceneObject Root { get; }

    public CanvasGroup Group { get; private set; } = null!;

    public RectTransform Scrim { get; private set; } = null!;

    public RectTransform Panel { get; private set; } = null!;

    public Button Close { get; private set; } = null!;

    public Text CloseLabel { get; private set; } = null!;

    public Image Countdown { get; private set; } = null!;

    public SceneObject ConsentMark { get; private set; } = null!;

    public static InterstitialOverlay Build(HouseAd ad, bool personalised, int sortOrder, float closeDelay)
    {
        var root = AdsUi.Node(RootName, null);
        var overlay = new InterstitialOverlay(root, closeDelay);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        overlay.Group = root.AddComponent<CanvasGroup>();
        // Starts invisible, matching Tick's result at zero elapsed time, so the card doesn't flash
        // before the fade begins.
        overlay.Group.Alpha = 0f;

        // The scrim covers the whole screen, the banner strip too, and swallows every click.
        var scrim = AdsUi.Box(root, ScrimName, new Color(0.02f, 0.03f, 0.06f, 0.80f), raycast: true);
        scrim.GradientBottom = new Color(0f, 0f, 0f, 0.92f);
        // Kept because Tick moves its upper edge to cover the strip reserved above the canvas.
        overlay.Scrim = AdsUi.Rect(scrim.SceneObject).Stretch();

        var panel = AdsUi.Node(PanelName, scrim.SceneObject);
        // Y grows downwards here, so the panel starts 18 units below centre and Tick slides it up
        // to rest.
        overlay.Panel = AdsUi.Rect(panel).Centre(new Vector2(CardWidth, CardHeight), new Vector2(0, SlideDistance));

        var shadow = AdsUi.Box(panel, "Shadow", new Color(0f, 0f, 0f, 0.50f), 28);
        // Insetting the top by 12 and overhanging the bottom by 12 shifts the shadow down without
        // changing its size.
        AdsUi.Rect(shadow.SceneObject).Stretch(0, 12, 0, -12);

        var card = AdsUi.Box(panel, CardName, AdsUi.CardTop, 28, raycast: true);
        card.GradientBottom = AdsUi.CardBottom;
        card.OutlineColor = ad.Accent.WithAlpha(0.55f);
        card.OutlineWidth = 2;
        AdsUi.Rect(card.SceneObject).Stretch();
        var c = card.SceneObject;

        // The rows below are fixed offsets that depend on each other: the picture ends at 16 + 228
        // = 244, the title runs from 262 to 310, the message from 314 to 348, and the divider sits
        // at 372. Changing one height means moving the rows after it.
        BuildPicture(c, ad);

        var title = AdsUi.Label(c, "Title", ad.Title, 38, Color.White, bold: true, shadow: true);
        AdsUi.Rect(title.SceneObject).Dock(UiEdge.Top, 48, 262, 32, 32);
        var message = AdsUi.Label(c, "Message", ad.Message, 21, AdsUi.SoftText);
        AdsUi.Rect(message.SceneObject).Dock(UiEdge.Top, 34, 314, 32, 32);
        var divider = AdsUi.Box(c, "Divider", new Color(1f, 1f, 1f, 0.08f));
        AdsUi.Rect(divider.SceneObject).Dock(UiEdge.Top, 1, 372, 32, 32);

        var mark = AdsUi.AdMark(c);
        AdsUi.Rect(mark.SceneObject).Pin(UiAnchor.BottomLeft, new Vector2(40, 24), new Vector2(32, 26));
        var consent = AdsUi.Label(c, "Consent Mark", "non-personalised", 15, AdsUi.FaintText, TextAnchor.MiddleLeft);
        // The left inset of 84 is the mark's inset 32 plus its width 40 and a gap of 12.
        AdsUi.Rect(consent.SceneObject).Pin(UiAnchor.BottomLeft, new Vector2(240, 24), new Vector2(84, 26));
        overlay.ConsentMark = consent.SceneObject;
        var brand = AdsUi.Label(c, "Brand", ad.Brand, 16, ad.Accent, TextAnchor.MiddleRight, bold: true);
        AdsUi.Rect(brand.SceneObject).Pin(UiAnchor.BottomRight, new Vector2(300, 24), new Vector2(32, 26));

        overlay.BuildClose(c);
        // Needs ConsentMark, so it must come after the label above has been stored.
        overlay.SetPersonalised(personalised);
        return overlay;
    }

    private static void BuildPicture(SceneObject card, HouseAd ad)
    {
        var picture = AdsUi.Box(card, "Picture", ad.Accent, 20);
        picture.GradientBottom = ad.AccentDeep;
        AdsUi.Rect(picture.SceneObject).Dock(UiEdge.Top, 228, 16, 16, 16);
        var p = picture.SceneObject;

        var glow = AdsUi.Box(p, "Glow", new Color(1f, 1f, 1f, 0.12f), 75);
        // The corner radius of 75 is half the 150 side, which makes the square a disc; the smaller
        // glow does the same with 40 and 80.
        AdsUi.Rect(glow.SceneObject).Place(new Vector2(0.74f, 0.46f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var glowSmall = AdsUi.Box(p, "Glow Small", new Color(1f, 1f, 1f, 0.08f), 40);
        AdsUi.Rect(glowSmall.SceneObject).Place(new Vector2(0.14f, 0.60f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));

        // A road across the bottom of the picture, with its centre line.
        var road = AdsUi.Box(p, "Road", new Color(0f, 0f, 0f, 0.30f), 14);
        AdsUi.Rect(road.SceneObject).Dock(UiEdge.Bottom, 40, 14, 16, 16);
        const int dashes = 7;
        for (var i = 0; i < dashes; i++)
        {
            var dash = AdsUi.Box(road.SceneObject, "Dash", new Color(1f, 1f, 1f, 0.80f), 3);
            // Anchors each dash at the middle of its seventh of the road, so spacing follows the
            // road's width: the first sits at 0.5 / 7, about 0.07, and the fourth at exactly 0.5.
            AdsUi.Rect(dash.SceneObject).Place(new Vector2((i + 0.5f) / dashes, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 6));
        }

        var art = AdsUi.Label(p, "Art", ad.Art, 64, Color.White, bold: true, shadow: true);
        // The bottom inset of 54 equals the road's height 40 plus its offset 14, keeping the word
        // above the road.
        AdsUi.Rect(art.SceneObject).Stretch(24, 8, 24, 54);

        var badge = AdsUi.Box(p, "Badge", new Color(1f, 1f, 1f, 0.92f), 16);
        AdsUi.Rect(badge.SceneObject).Pin(UiAnchor.TopLeft, new Vector2(104, 32), new Vector2(16, 16));
        AdsUi.Label(badge.SceneObject, "Label", ad.Badge, 16, ad.AccentDeep, bold: true);
    }

    private void BuildClose(SceneObject card)
    {
        // A generous, invisible hit area around the round control.
        var hit = AdsUi.Box(card, CloseName, Color.Clear, 32, raycast: true);
        // Centred 50 units in from the card's right edge and 50 down from its top. The 64-unit
        // target reaches 8 units beyond the 48-unit circle on each side.
        AdsUi.Rect(hit.SceneObject).Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-50, 50), new Vector2(64, 64));
        var circle = AdsUi.Box(hit.SceneObject, "Circle", Color.White, 24);
        circle.OutlineColor = new Color(1f, 1f, 1f, 0.40f);
        circle.OutlineWidth = 2;
        AdsUi.Rect(circle.SceneObject).Centre(new Vector2(48, 48));
        CloseLabel = AdsUi.Label(hit.SceneObject, "Label", CountdownText(_closeDelay), 24, Color.White, bold: true);
        Countdown = AdsUi.Box(hit.SceneObject, "Countdown", new Color(1f, 1f, 1f, 0.90f), 2);
        Countdown.Type = ImageType.Filled;
        AdsUi.Rect(Countdown.SceneObject).Pin(UiAnchor.Bottom, new Vector2(36, 4));

        Close = hit.SceneObject.AddComponent<Button>();
        // The hit area is clear, so the button's state colours go to the circle, the part that can
        // be seen.
        Close.TargetGraphic = circle;
        Close.Colors = new ColorBlock
        {
            Normal = new Color(0.16f, 0.18f, 0.25f, 0.92f),
            Highlighted = new Color(0.30f, 0.33f, 0.43f, 0.96f),
            Pressed = new Color(0.09f, 0.10f, 0.14f, 1f),
            Disabled = new Color(0.08f, 0.09f, 0.13f, 0.72f),
        };
        // Locked from the start; Tick unlocks it once the delay has run out.
        Close.Interactable = false;
    }

    /// <summary>
    /// Rounds up to whole seconds and never shows less than 1: 2.3 gives 3 and 0.2 gives 1. The
    /// tiny subtraction stops floating-point noise just above a whole number, such as 2.0000000001,
    /// from showing as 3.
    /// </summary>
    private static string CountdownText(double remaining) =>
        Math.Max(1, (int)Math.Ceiling(remaining - 1e-9)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Per frame: the fade and slide in, the close countdown, and the cover kept over the whole screen.</summary>
    public void Tick(double elapsed, float reservedTop, Vector2 canvasSize)
    {
        // Elapsed is the total time since the start, not a frame step, so each call computes the
        // whole state afresh and skipped frames do no harm. At 0.125 seconds the alpha is 0.875.
        var t = AdsUi.Ease((float)(elapsed / FadeSeconds));
        Group.Alpha = t;
        // Leaves 16 units on each side of a narrow canvas: 600 wide gives 568. A canvas with no
        // width yet falls back to the full 720, and the next line keeps the panel at 320 or more.
        var width = canvasSize.X > 0 ? Math.Min(CardWidth, canvasSize.X - 32) : CardWidth;
        Panel.SizeDelta = new Vector2(Math.Max(width, 320), CardHeight);
        Panel.AnchoredPosition = new Vector2(0, SlideDistance * (1 - t));
        // The canvas begins below the reserved strip, so a negative top offset stretches the scrim
        // up over it.
        Scrim.OffsetMin = new Vector2(0, -reservedTop);

        var remaining = _closeDelay - elapsed;
        var closable = remaining <= 0;
        // Written only when the state changes, not every frame.
        if (Close.Interactable != closable)
        {
            Close.Interactable = closable;
        }
        CloseLabel.Value = closable ? "✕" : CountdownText(remaining);
        // Equality means the bar is in the wrong state: showing although closable, or hidden while
        // still waiting.
        if (Countdown.SceneObject.ActiveSelf == closable)
        {
            Countdown.SceneObject.SetActive(!closable);
        }
        // The bar drains from full to empty: with a delay of 5 and 2 seconds elapsed it is 0.6
        // full. A zero delay is closable from the first tick and so never reaches the division.
        Countdown.FillAmount = closable ? 0f : (float)(remaining / _closeDelay);
    }

    /// <summary>
    /// The mark appears only for non-personalised ads, hence the negation; it can be switched while
    /// the ad is up.
    /// </summary>
    public void SetPersonalised(bool personalised) => ConsentMark.SetActive(!personalised);
}

/// <summary>
/// The house banner: a strip across the top of the screen, in the space the user interface
/// keeps free, with a coloured chip, one line of text and an "AD" mark.
/// </summary>
internal sealed class BannerStrip
{
    public const string RootName = "Ads Banner";

    private BannerStrip(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    public Text Line { get; private set; } = null!;

    public Image Chip { get; private set; } = null!;

    public Image AccentLine { get; private set; } = null!;

    public SceneObject ConsentMark { get; private set; } = null!;

    public static BannerStrip Build(HouseAd ad, bool personalised, float height, int sortOrder)
    {
        var root = AdsUi.Node(RootName, null);
        var banner = new BannerStrip(root);
        root.AddComponent<Canvas>().SortOrder = sortOrder;

        // The canvas keeps its content below the reserved strip; the banner sits just above that.
        var strip = AdsUi.Box(root, "Strip", new Color(0.10f, 0.11f, 0.17f), raycast: true);
        strip.GradientBottom = new Color(0.06f, 0.07f, 0.11f);
        // Docked to the canvas's top side from outside: its lower edge touches the top.
        AdsUi.Rect(strip.SceneObject).Dock(UiEdge.Top, height, -height);
        var s = strip.SceneObject;

        banner.AccentLine = AdsUi.Box(s, "Accent Line", ad.Accent);
        AdsUi.Rect(banner.AccentLine.SceneObject).Dock(UiEdge.Bottom, 2);

        // Leaves 10 units above and below the chip, but never shrinks it under 16: height 50 gives
        // 30, height 30 gives 16. Its corner radius and star scale with it.
        var chipSize = Math.Max(16, height - 20);
        banner.Chip = AdsUi.Box(s, "Chip", ad.Accent, chipSize * 0.25f);
        banner.Chip.GradientBottom = ad.AccentDeep;
        AdsUi.Rect(banner.Chip.SceneObject).Pin(UiAnchor.Left, new Vector2(chipSize, chipSize), new Vector2(14, -1));
        AdsUi.Label(banner.Chip.SceneObject, "Icon", "★", chipSize * 0.55f, Color.White, bold: true);

        banner.Line = AdsUi.Label(s, "Line", ad.BannerLine, 22, Color.White, TextAnchor.MiddleLeft, shadow: true);
        // The left inset is the chip plus 14 units either side. The right inset of 250 clears the
        // consent label, which ends 64 + 180 = 244 units in, and the bottom 2 clear the accent
        // line.
        AdsUi.Rect(banner.Line.SceneObject).Stretch(28 + chipSize, 0, 250, 2);

        var consent = AdsUi.Label(s, "Consent Mark", "non-personalised", 14, AdsUi.FaintText, TextAnchor.MiddleRight);
        AdsUi.Rect(consent.SceneObject).Pin(UiAnchor.Right, new Vector2(180, 24), new Vector2(64, -1));
        banner.ConsentMark = consent.SceneObject;

        var mark = AdsUi.AdMark(s);
        AdsUi.Rect(mark.SceneObject).Pin(UiAnchor.Right, new Vector2(40, 24), new Vector2(14, -1));

        banner.SetPersonalised(personalised);
        return banner;
    }

    /// <summary>Switches the strip to another house ad (the banner rotates).</summary>
    public void Show(HouseAd ad)
    {
        // Rewrites the same ad-dependent values that Build sets; anything else made to depend on
        // the ad must be updated here too, or it keeps the previous ad's look after a rotation.
        Line.Value = ad.BannerLine;
        Chip.Color = ad.Accent;
        Chip.GradientBottom = ad.AccentDeep;
        AccentLine.Color = ad.Accent;
    }

    /// <summary>
    /// Independent of Show, so the mark keeps its state when the ad rotates.
    /// </summary>
    public void SetPersonalised(bool personalised) => ConsentMark.SetActive(!personalised);
}

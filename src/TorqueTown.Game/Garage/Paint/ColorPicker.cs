using System.Numerics;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>
/// The paint tool: a square colour-space picture drawn with the immediate-mode GUI. Touching or
/// dragging over it picks the colour under the finger; dragging and lifting the finger apply it,
/// which repaints the car on the stand at once and stores the colour for that car.
/// </summary>
public sealed class ColorPicker : Component
{
    /// <summary>The colour-space picture that is drawn and sampled.</summary>
    public Texture? colorSpace;

    public Vector2 startPos = new(20, 20);

    /// <summary>The object whose paint target receives the applied colour; bound at run time when empty or destroyed.</summary>
    public SceneObject? receiver;

    /// <summary>The garage, whose car on the stand the applied colour is stored for; handed over by the garage's builder.</summary>
    public GarageController? garage;

    /// <summary>When true, the picker's own GUI pass draws nothing and handles nothing.</summary>
    public bool useExternalDrawer;

    /// <summary>The colour under the finger, not yet applied.</summary>
    public Color TempColor = new(0, 0, 0, 0);

    /// <summary>The last applied colour.</summary>
    public Color SelectedColor = new(0, 0, 0, 0);

    /// <summary>The car an applied colour is stored for; bound together with <see cref="receiver"/>.</summary>
    public int car_id;

    public PickerState mState = PickerState.Showing;

    /// <summary>Side of the open picker in pixels: a third of the screen's height.</summary>
    public int sizeFull;

    public int sizeHidden = 20;
    public float animTime = 0.25f;
    public float dt;

    /// <summary>Side of the picker now, for hit tests and for mapping the finger to a pixel.</summary>
    public float sizeCurr;

    /// <summary>Height of the strip below the square that still counts as inside the picker.</summary>
    public float alphaGradientHeight = 16;

    // The screen height sizeFull was taken from, and the last "car_color" text with its colour:
    // the colour is stored in every pass, and a colour that did not change reuses its text.
    private int _sizeFullHeight;
    private Color _storedColor = new(float.NaN, 0, 0, 0);
    private string _storedText = "";

    protected override void OnCreated()
    {
        _sizeFullHeight = Engine.Gui.ScreenHeight;
        sizeFull = _sizeFullHeight / 3;
    }

    protected override void OnStarted()
    {
        sizeCurr = sizeFull;
        if (receiver != null && !receiver.IsDestroyed)
        {
            receiver.GetComponent<IPaintTarget>()?.OnGetColor(this);
        }
    }

    /// <summary>The square the picture is drawn in, for a screen of that size: a tenth of the width from the left, centred vertically, a third of the height across.</summary>
    public static UiRect SquareFor(int screenWidth, int screenHeight) =>
        new(screenWidth / 10, screenHeight / 2 - screenHeight / 6, screenHeight / 3, screenHeight / 3);

    protected override void OnGui(GuiEvent e)
    {
        if (useExternalDrawer)
        {
            return;
        }
        var gui = Engine.Gui;
        FollowScreenHeight(gui.ScreenHeight);

        // 1. The opening: the picker grows from its hidden size to its full size.
        var t = 0f;
        if (mState == PickerState.Showing)
        {
            t = dt / animTime;
            sizeCurr = sizeHidden + (sizeFull - sizeHidden) * Math.Clamp(t, 0f, 1f);
            if (t > 1)
            {
                mState = PickerState.Showed;
            }
            dt += Engine.Clock.DeltaTime;
        }

        // 2. The square, and the picture stretched over it (fading in while the picker opens).
        var square = SquareFor(gui.ScreenWidth, gui.ScreenHeight);
        startPos = new Vector2(square.X, square.Y);
        if (colorSpace != null)
        {
            var fade = mState == PickerState.Showed ? 1f : Math.Clamp(t, 0f, 1f);
            gui.DrawTexture(square, colorSpace, Color.White.WithAlpha(fade));
        }
        // The strip below the square shows the colour under the finger.
        var strip = alphaGradientHeight * sizeCurr / Math.Max(1, sizeFull);
        gui.Box(new UiRect(square.X, square.Bottom, square.Width, strip), TempColor.WithAlpha(1f));

        // 3. The hit area: the square as it is now, and the strip below it.
        var hit = new UiRect(startPos.X, startPos.Y, sizeCurr, sizeCurr + strip);

        // 4.-5. A release: the finger lifted anywhere, or a press or a move outside the picker.
        var kind = e.Type;
        var p = e.PointerPosition;
        var release = kind == GuiEventType.PointerUp || (!hit.Contains(p) && kind is GuiEventType.PointerMove or GuiEventType.PointerDown);
        if (release)
        {
            if (mState != PickerState.Showed)
            {
                return;
            }
            if (kind == GuiEventType.PointerUp)
            {
                ApplyColor();
            }
            else
            {
                SetColor(SelectedColor);
            }
        }

        // 6. The colour under the finger.
        if (mState != PickerState.Showed)
        {
            return;
        }
        if (colorSpace != null && square.Contains(p))
        {
            var w = colorSpace.Width;
            var h = colorSpace.Height;
            var x = Math.Clamp((int)(w / sizeCurr * (p.X - startPos.X)), 0, w - 1);
            var y = Math.Clamp((int)(h / sizeCurr * (p.Y - startPos.Y)), 0, h - 1);
            SetColor(PixelFromBottom(colorSpace, x, h - 1 - y));
            if (kind == GuiEventType.PointerDrag)
            {
                ApplyColor();
            }
        }
        else
        {
            SetColor(SelectedColor);
        }
    }

    /// <summary>The pixel at <paramref name="column"/> and <paramref name="row"/>, rows counted upwards from the bottom of the picture.</summary>
    private static Color PixelFromBottom(Texture picture, int column, int row) => picture.GetPixel(column, picture.Height - 1 - row);

    /// <summary>
    /// A screen whose height changed since the picker took its size: the drawn square follows the
    /// screen, so the size that maps the finger to a pixel must follow it too.
    /// </summary>
    private void FollowScreenHeight(int height)
    {
        if (height == _sizeFullHeight || height <= 0)
        {
            return;
        }
        _sizeFullHeight = height;
        sizeFull = height / 3;
        if (mState == PickerState.Showed)
        {
            sizeCurr = sizeFull;
        }
    }

    /// <summary>Makes <paramref name="color"/> the picked colour, not yet applied.</summary>
    public void SetColor(Color color)
    {
        if (color != _storedColor)
        {
            _storedColor = color;
            _storedText = ColorEntry.Encode(color);
        }
        Engine.Progress.Cars.SetPickedColour(_storedText);
        TempColor = color;
    }

    /// <summary>Applies the picked colour to the car on the stand and stores it for that car; or, with no receiver yet, binds one.</summary>
    public void ApplyColor()
    {
        SelectedColor = TempColor;
        if (receiver != null && !receiver.IsDestroyed)
        {
            receiver.GetComponent<IPaintTarget>()?.OnSetColor(SelectedColor);
            Engine.Progress.Cars.SetPaint(car_id, SelectedColor);
            return;
        }
        receiver = Scene!.FindWithTag(GarageCarPaint.BodyTag);
        car_id = garage?.current_car_id ?? 0;
        // The newly bound car tells its own paint, so a later release re-applies that car's
        // colour and never the one picked for the car before it.
        receiver?.GetComponent<IPaintTarget>()?.OnGetColor(this);
    }

    /// <summary>A paint target's current colour: it becomes both the picked and the applied colour.</summary>
    public void NotifyColor(Color color)
    {
        SetColor(color);
        SelectedColor = color;
    }

    public Color GetColor() => TempColor;
}

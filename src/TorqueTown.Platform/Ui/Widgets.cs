using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// The root of a user-interface tree drawn over the 3D view. Its rectangle is the screen in
/// reference-canvas units: the 1280x720 reference scaled to fit the window (the geometric mean of
/// the width and height ratios), so the layout keeps its proportions when the window is resized.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private int _sortOrder;

    /// <summary>Canvases draw in this order; higher draws on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsActiveAndEnabled)
            {
                Engine.Registry.CanvasOrderChanged();
            }
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Space reserved at the top of the screen (a banner), in canvas units.</summary>
    public float TopInset { get; internal set; }

    public UiRect RootRect { get; internal set; } = new(0, 0, ReferenceResolution.X, ReferenceResolution.Y);

    /// <summary>
    /// Screen pixels per canvas unit for a screen of this size: the whole 1280x720 reference rectangle fits
    /// the window, so a canvas is at least that large in both directions and anything laid out for the
    /// reference (centred panels, controls anchored to edges and corners) stays inside a tall or wide window.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }
        return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
    }
}

/// <summary>Something drawn in the user interface that can also receive the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>When false the pointer passes through this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>Colour multiplied in by a button's state (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Set by the layout each frame: where the graphic is drawn, in canvas units.</summary>
    public UiRect LayoutRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit of the canvas this graphic was laid out in.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>Alpha of the enclosing groups (fading panels).</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>
    /// Set by the layout: the part of the canvas the graphic may draw in and be touched in, the
    /// overlap of the rectangles of every <see cref="RectMask"/> above it; meaningless unless
    /// <see cref="IsClipped"/>.
    /// </summary>
    public UiRect ClipRect { get; internal set; }

    /// <summary>True when a <see cref="RectMask"/> above the graphic limits it to <see cref="ClipRect"/>.</summary>
    public bool IsClipped { get; internal set; }

    /// <summary>
    /// Set by the layout: how the graphic is turned on the canvas (its own and its parents' rotations about
    /// the screen axis, each about its rectangle's pivot), in canvas units; identity for an upright graphic.
    /// Only the drawing turns: the pointer still meets the upright rectangle.
    /// </summary>
    public Matrix3x2 LayoutTurn { get; internal set; } = Matrix3x2.Identity;

    /// <summary>True when <see cref="LayoutTurn"/> is not the identity.</summary>
    public bool IsTurned { get; internal set; }

    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * InheritedAlpha);
        }
    }
}

public enum ImageType
{
    Simple,

    /// <summary>Drawn up to <see cref="Image.FillAmount"/> of its width.</summary>
    Filled,
}

/// <summary>A rectangle of colour, optionally rounded, outlined or showing a picture.</summary>
public sealed class Image : Graphic
{
    public Texture? Sprite;
    public float CornerRadius;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    public ImageType Type = ImageType.Simple;

    /// <summary>A second colour toward the bottom edge for a soft vertical gradient; Clear for none.</summary>
    public Color GradientBottom = Color.Clear;

    private float _fillAmount = 1f;

    /// <summary>Share of the width drawn when <see cref="Type"/> is Filled, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line (or lines) of text in the game's TrueType font.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public float FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;

    /// <summary>A soft dark copy under the text, for legibility over the 3D view.</summary>
    public bool Shadow;

    /// <summary>Draws the text smaller when its longest line would not fit the width of its rectangle (never larger).</summary>
    public bool ShrinkToFit;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get
        {
            if (_charsNewer)
            {
                _text = new string(_chars, 0, _charCount);
                _charsNewer = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charsNewer ? value.AsSpan().SequenceEqual(Chars) : _text == value)
            {
                _text = value;
                _charsNewer = false;
                return;
            }
            _text = value;
            _charsNewer = false;
            Version++;
        }
    }

    /// <summary>The text's characters, read without making a string (the renderer reads them each frame).</summary>
    public ReadOnlySpan<char> Chars => _charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters without making a string: a text that changes often (a countdown) is
    /// copied into a buffer the widget keeps. <see cref="Value"/> makes the string only when it is read.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        }
        value.CopyTo(_chars);
        _charCount = value.Length;
        _charsNewer = true;
        Version++;
    }

    private char[] _chars = new char[32];
    private int _charCount;

    /// <summary>True while the buffer holds a newer text than <see cref="_text"/>.</summary>
    private bool _charsNewer;

    /// <summary>Changes whenever the text changes, so the backend can cache its encoded form and size.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned cache of the text's encoded bytes and measured width.</summary>
    public object? BackendCache { get; set; }
}

/// <summary>Colours of a button's target graphic in each state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.75f, 1f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.55f),
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>A widget the pointer can press: tints its target graphic by state.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public SelectionState State { get; private set; }

    internal bool Hovered;
    internal bool Held;

    protected internal override void OnActivated()
    {
        Held = false;
        Hovered = false;
        ApplyState();
    }

    /// <summary>How loud the click of a press is (the engine's button click at this volume).</summary>
    public const float ClickVolume = 0.5f;

    /// <summary>The click every pressed control makes, through the engine's sound.</summary>
    protected void PlayClick()
    {
        var audio = SceneObject.Scene?.Engine.Audio;
        audio?.Play(audio.Sounds.UiClick, ClickVolume);
    }

    internal void ApplyState()
    {
        State = !_interactable ? SelectionState.Disabled : Held && Hovered ? SelectionState.Pressed : Hovered ? SelectionState.Highlighted : SelectionState.Normal;
        if (TargetGraphic != null)
        {
            TargetGraphic.Tint = State switch
            {
                SelectionState.Disabled => Colors.Disabled,
                SelectionState.Pressed => Colors.Pressed,
                SelectionState.Highlighted => Colors.Highlighted,
                _ => Colors.Normal,
            };
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
    }

    public virtual void OnDrag(PointerEventData e)
    {
    }
}

/// <summary>A push button: a click (press and release over it) runs its listeners.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            PlayClick();
            OnClick.Invoke();
        }
    }

    /// <summary>The button's own text, if its first text child has one (scripts find buttons by their label).</summary>
    public string Label => SceneObject.GetComponentInChildren<Text>()?.Value ?? "";
}

/// <summary>Pointer data handed to widgets: positions in canvas units of the widget's canvas.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public SceneObject? PressedObject { get; internal set; }
}

/// <summary>Widgets that react to the pointer.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e);

    void OnPointerUp(PointerEventData e);

    void OnPointerClick(PointerEventData e);

    void OnDrag(PointerEventData e);
}

/// <summary>
/// Clips everything below its object to its object's rectangle: outside it nothing of them is
/// drawn and nothing of them takes the pointer (a row that slides inside a panel). Masks inside
/// masks clip to the overlap of both.
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>Multiplies the alpha of everything under it and can block the pointer for the whole group.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

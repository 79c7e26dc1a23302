using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Ui;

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

using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>Shows the paint of the car on the stand: a swatch and its colour code, made again only when the paint changed.</summary>
public sealed class PaintSwatch : Component
{
    public Image? swatch;
    public Text? code;

    private ObjectColor? _body;
    private Color _shown = new(float.NaN, 0, 0, 0);

    protected override void OnActivated() => _shown = new Color(float.NaN, 0, 0, 0);

    protected override void OnLateFrame()
    {
        if (_body == null || _body.IsDestroyed || !_body.SceneObject.ActiveInHierarchy)
        {
            _body = Scene!.FindWithTag(GarageCarPaint.BodyTag)?.GetComponent<ObjectColor>();
        }
        var paint = _body?.material?.Color ?? Color.Clear;
        if (paint == _shown)
        {
            return;
        }
        _shown = paint;
        if (swatch != null)
        {
            swatch.Color = paint.WithAlpha(1f);
        }
        if (code != null)
        {
            code.Value = string.Create(CultureInfo.InvariantCulture, $"#{paint.R8:X2}{paint.G8:X2}{paint.B8:X2}");
        }
    }
}

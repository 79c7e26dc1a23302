using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>
/// The colour picker's colour space: hue round the colour wheel from left to right; from the top
/// down, white through the full colour at the middle to black at the bottom, so every shade from
/// pastel to deep can be picked.
/// </summary>
public static class ColorSpaceArt
{
    public const string AssetPath = "garage/colour-space";

    public const int Size = 256;

    /// <summary>The picture of this store, made the first time it is asked for.</summary>
    public static Texture Get(AssetStore assets) => assets.GetOrCreate(AssetPath, static () => Build(Size));

    /// <summary>The colour at a share of the width (hue) and of the height from the top (light to dark).</summary>
    public static Color At(float across, float down)
    {
        var hue = Math.Clamp(across, 0f, 1f) * 0.999f;
        down = Math.Clamp(down, 0f, 1f);
        return down < 0.5f
            ? Color.FromHsv(hue, down * 2f, 1f)
            : Color.FromHsv(hue, 1f, (1f - down) * 2f);
    }

    public static Texture Build(int size) =>
        Texture.Generate("colour-space", size, size, (x, y) => At(x / (float)(size - 1), y / (float)(size - 1)));
}

namespace TorqueTown.Platform.Ui;

/// <summary>Space kept free inside a layout group, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float d) => new(d, d, d, d);
}

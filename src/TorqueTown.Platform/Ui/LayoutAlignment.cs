namespace TorqueTown.Platform.Ui;

/// <summary>Where a horizontal group puts its row of children.</summary>
public enum LayoutAlignment
{
    /// <summary>From the left padding, children's tops on the top padding.</summary>
    Start,

    /// <summary>The row centred across the padded area, each child centred in its height.</summary>
    Center,
}

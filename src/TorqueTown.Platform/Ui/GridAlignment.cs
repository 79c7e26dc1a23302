namespace TorqueTown.Platform.Ui;

/// <summary>Where a grid puts its block of cells.</summary>
public enum GridAlignment
{
    UpperLeft,

    /// <summary>The block of columns centred across the padded area, rows from the top padding.</summary>
    UpperCenter,
}

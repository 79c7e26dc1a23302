namespace TorqueTown.Platform.Ui;

public enum ImageType
{
    Simple,

    /// <summary>Drawn up to <see cref="Image.FillAmount"/> of its width.</summary>
    Filled,
}

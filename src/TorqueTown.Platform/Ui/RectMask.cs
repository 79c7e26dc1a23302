using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// Clips everything below its object to its object's rectangle: outside it nothing of them is
/// drawn and nothing of them takes the pointer (a row that slides inside a panel). Masks inside
/// masks clip to the overlap of both.
/// </summary>
public sealed class RectMask : Component
{
}

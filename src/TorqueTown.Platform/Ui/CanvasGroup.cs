using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>Multiplies the alpha of everything under it and can block the pointer for the whole group.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>Pointer data handed to widgets: positions in canvas units of the widget's canvas.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public SceneObject? PressedObject { get; internal set; }
}

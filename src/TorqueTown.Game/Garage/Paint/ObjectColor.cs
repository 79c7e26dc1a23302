using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>The paint target on a garage car's body: its material's main colour is the car's paint.</summary>
public sealed class ObjectColor : Component, IPaintTarget
{
    /// <summary>The body's material; filled in the car template.</summary>
    public Material? material;

    /// <summary>Repaints the body.</summary>
    public void OnSetColor(Color color)
    {
        if (material == null)
        {
            Engine.Log.Warning($"{Name} has no material to paint.");
            return;
        }
        material.Color = color;
    }

    /// <summary>Tells the colour picker the body's paint.</summary>
    public void OnGetColor(ColorPicker picker)
    {
        if (material == null)
        {
            Engine.Log.Warning($"{Name} has no material to read the paint of.");
            return;
        }
        picker.NotifyColor(material.Color);
    }
}

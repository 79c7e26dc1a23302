using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>On every garage car: when the copy on the stand starts, it paints the body with the car's stored paint.</summary>
public sealed class GarageCarPaint : Component
{
    /// <summary>The tag of a car's painted body.</summary>
    public const string BodyTag = "ColorBody";

    /// <summary>The car whose paint is applied: the car on the stand when this copy started.</summary>
    public int car_id;

    /// <summary>Every match of the last tag search, first match first.</summary>
    public List<SceneObject> color_materials = new();

    /// <summary>The garage whose car this is; handed over by the garage when it puts the car on the stand.</summary>
    public GarageController? garage;

    protected override void OnStarted()
    {
        if (garage == null)
        {
            Engine.Log.Error($"{Name} was given no garage; the car keeps the colour of its template.");
            return;
        }
        car_id = garage.current_car_id;
        GetCurrentCarColor();
    }

    /// <summary>Paints this car copy's body with the stored paint of <see cref="car_id"/>.</summary>
    public void GetCurrentCarColor()
    {
        var body = FindObjectwithTag(BodyTag);
        var target = body?.GetComponent<ObjectColor>();
        if (body == null || target?.material == null)
        {
            Engine.Log.Error(body == null
                ? $"{Name} has no body tagged \"{BodyTag}\"; the car keeps the colour of its template."
                : $"{body.Name} has no paint target with a material; the car keeps the colour of its template.");
            return;
        }
        target.material.Color = Engine.Progress.Cars.Paint(car_id);
    }

    /// <summary>The first descendant tagged <paramref name="_tag"/>, depth first; null when there is none.</summary>
    public SceneObject? FindObjectwithTag(string _tag)
    {
        color_materials.Clear();
        GetChildObject(Transform, _tag);
        return color_materials.Count > 0 ? color_materials[0] : null;
    }

    public void GetChildObject(Transform parent, string _tag) => TagSearch.Collect(parent, _tag, color_materials);
}

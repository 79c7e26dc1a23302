using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// On every drivable car of the city: when the car starts, it paints its own copy of the body
/// material with the stored paint of the selected car.
/// </summary>
public sealed class CityCarPaint : Component
{
    /// <summary>The body's source material, filled in the car template; only its name is used.</summary>
    public Material? m_MyCarMaterial;

    public int car_id;
    public Color car_color;
    public SceneObject? color_tag_game_object;

    /// <summary>The body renderer's own copies of its materials.</summary>
    public List<Material> current_materials = new();

    /// <summary>The copy of <see cref="m_MyCarMaterial"/> among them (the last one, if several).</summary>
    public Material? current_material;

    public List<SceneObject> color_materials = new();

    protected override void OnStarted()
    {
        color_tag_game_object = FindObjectwithTag(GarageCarPaint.BodyTag);
        if (color_tag_game_object == null)
        {
            Engine.Log.Error($"{Name} has no body tagged \"{GarageCarPaint.BodyTag}\"; the car keeps the colour of its template.");
            return;
        }
        var renderer = color_tag_game_object.GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Engine.Log.Error($"{color_tag_game_object.Name} draws nothing to paint; the car keeps the colour of its template.");
            return;
        }
        current_materials = new List<Material>(renderer.Materials);
        var wanted = (m_MyCarMaterial?.Name ?? "") + Material.InstanceSuffix;
        foreach (var m in current_materials)
        {
            if (m.Name == wanted)
            {
                current_material = m;
            }
        }
        var cars = Engine.Progress.Cars;
        car_id = cars.Selected;
        car_color = cars.Paint(car_id);
        if (current_material == null)
        {
            Engine.Log.Error($"{color_tag_game_object.Name} has no copy of the material \"{m_MyCarMaterial?.Name}\"; the car keeps the colour of its template.");
            return;
        }
        // The material's main colour ("_Color").
        current_material.Color = car_color;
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

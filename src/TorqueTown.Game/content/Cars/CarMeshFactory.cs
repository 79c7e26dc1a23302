namespace TorqueTown.Game.Content.Cars;

/// <summary>Builds the meshes of a car design.</summary>
internal static class CarMeshFactory
{
    public static CarMeshSet Build(CarDesign design) => new CarModelBuilder(design).Build();
}

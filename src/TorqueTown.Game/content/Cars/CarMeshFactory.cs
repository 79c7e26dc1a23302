using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

/// <summary>Builds the meshes of a car design and of plain wheels.</summary>
internal static class CarMeshFactory
{
    private static readonly Color Tread = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Sidewall = new(0.12f, 0.12f, 0.13f);
    private static readonly Color RimSilver = new(0.8f, 0.81f, 0.83f);
    private static readonly Color RimEdge = new(0.55f, 0.56f, 0.58f);
    private static readonly Color RimDark = new(0.16f, 0.16f, 0.17f);

    public static CarMeshSet Build(CarDesign design) => new CarModelBuilder(design).Build();

    /// <summary>
    /// A wheel turning about x: a dark tyre, a silver rim lip around a dark dish, five spokes
    /// and a hub on both faces (the spokes show the wheel turning).
    /// </summary>
    public static Mesh BuildWheel(string name, float radius, float width)
    {
        var mb = new MeshBuilder();
        var face = width * 0.5f;
        mb.CylinderX(Vector3.Zero, radius, width, 18, Tread, Sidewall);
        Discs(mb, face + 0.008f, radius * 0.68f, 18, RimSilver);
        Discs(mb, face + 0.012f, radius * 0.6f, 18, RimDark);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var k = 0; k < 5; k++)
            {
                mb.Placement = Matrix4x4.CreateTranslation(0, radius * 0.36f, 0) * Matrix4x4.CreateRotationX(MathF.Tau * k / 5f);
                mb.Box(new Vector3(side * (face + 0.018f), 0, 0), new Vector3(0.012f, radius * 0.5f, radius * 0.12f), RimSilver);
            }
        }
        mb.Placement = Matrix4x4.Identity;
        mb.CylinderX(Vector3.Zero, radius * 0.17f, width + 0.056f, 10, RimEdge, RimSilver);
        Discs(mb, face + 0.03f, radius * 0.07f, 8, RimDark);
        return mb.Build(name);
    }

    /// <summary>A flat disc on each face of the wheel, at distance <paramref name="offset"/> from its middle, facing out.</summary>
    private static void Discs(MeshBuilder mb, float offset, float radius, int segments, Color color)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
            // Turning from y towards z is counter-clockwise seen from +x.
            mb.Triangle(new Vector3(offset, 0, 0), new Vector3(offset, p0.X, p0.Y), new Vector3(offset, p1.X, p1.Y), color);
            mb.Triangle(new Vector3(-offset, 0, 0), new Vector3(-offset, p1.X, p1.Y), new Vector3(-offset, p0.X, p0.Y), color);
        }
    }
}

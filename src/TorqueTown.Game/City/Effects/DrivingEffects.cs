using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Effects;

/// <summary>
/// The city's answer to the driving: skid marks and tyre smoke while the tyres slide, sparks and
/// the scrape's rasp on walls and other cars, and streaks of speed at the screen's edge, under
/// one object "DrivingEffects". Each follows the player's car, whichever it is.
/// </summary>
public sealed class DrivingEffects
{
    public const string ObjectName = "DrivingEffects";

    private DrivingEffects(SceneObject root, SkidMarks marks, TyreSmoke smoke, Sparks sparks, ScrapeSound scrape, SpeedLines lines)
    {
        Root = root;
        Marks = marks;
        Smoke = smoke;
        Sparks = sparks;
        Scrape = scrape;
        Lines = lines;
    }

    public SceneObject Root { get; }

    public SkidMarks Marks { get; }

    public TyreSmoke Smoke { get; }

    public Sparks Sparks { get; }

    public ScrapeSound Scrape { get; }

    public SpeedLines Lines { get; }

    public static DrivingEffects Build(Scene scene)
    {
        var root = scene.CreateObject(ObjectName);
        var marks = SkidMarks.AddTo(scene, root);
        var smoke = TyreSmoke.AddTo(scene, root);
        var sparks = Sparks.AddTo(scene, root);
        var scrape = sparks.SceneObject.AddComponent<ScrapeSound>();
        scrape.sparks = sparks;
        var lines = SpeedLines.AddTo(scene, root);
        return new DrivingEffects(root, marks, smoke, sparks, scrape, lines);
    }
}

namespace TorqueTown.Platform.Core;

/// <summary>Builds a scene by name; the scene list gives each definition its index.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects. Their hooks start once the whole scene is built.</summary>
    public abstract void Build(Scene scene);

    /// <summary>The build in steps, each yielding progress from 0 to 1, so a loading screen can show it across frames.</summary>
    public virtual IEnumerator<float> BuildInSteps(Scene scene)
    {
        Build(scene);
        yield return 1f;
    }

    public static SceneDefinition Of(string name, Action<Scene> build) => new LambdaScene(name, build);

    private sealed class LambdaScene(string name, Action<Scene> build) : SceneDefinition
    {
        public override string Name => name;

        public override void Build(Scene scene) => build(scene);
    }
}

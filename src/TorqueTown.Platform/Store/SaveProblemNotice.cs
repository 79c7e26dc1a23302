using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Store;

/// <summary>
/// While progress cannot be saved, a small notice low on the screen (above the bottom row of buttons) says so, with the reason and
/// the folder of the save, over every scene; it goes away once saving works again. It takes no clicks.
/// </summary>
/// <remarks>Checked every frame by the engine: one reference comparison unless the problem changed.</remarks>
public sealed class SaveProblemNotice
{
    public const string RootName = "Save Problem Notice";
    public const string MessagePath = RootName + "/Box/Message";
    public const string FolderPath = RootName + "/Box/Folder";

    /// <summary>Above the game's screens and the ads.</summary>
    public const int SortOrder = 32100;

    private const float Width = 860;
    private const float Height = 62;

    private readonly Engine _engine;
    private string? _shown;
    private SceneObject? _root;

    public SaveProblemNotice(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The first line of the notice for a problem.</summary>
    public static string MessageOf(string problem) => "Progress cannot be saved: " + Log.Excerpt(problem, 110);

    /// <summary>The second line: where the save is.</summary>
    public static string FolderOf(string? savePath) =>
        "Folder: " + Log.Excerpt(Path.GetDirectoryName(savePath) ?? "(none)", 110);

    public void Update()
    {
        var problem = _engine.Preferences.SaveProblem;
        var scene = _engine.ActiveScene;
        if (ReferenceEquals(problem, _shown) && (problem == null || (_root is { IsDestroyed: false } && _root.Scene == scene)))
        {
            return;
        }
        if (_root is { IsDestroyed: false })
        {
            _root.SetActive(false);
            _root.Scene?.Destroy(_root);
        }
        _root = null;
        _shown = problem;
        if (problem == null || scene is not { IsLive: true })
        {
            return;
        }
        _root = Build(MessageOf(problem), FolderOf(_engine.Preferences.SavePath));
        scene.Add(_root);
    }

    private static SceneObject Build(string message, string folder)
    {
        var root = new SceneObject(RootName, isUi: true);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var box = Node("Box", root).AddComponent<Image>();
        box.Color = new Color(0.45f, 0.07f, 0.07f, 0.92f);
        box.CornerRadius = 12;
        box.RaycastTarget = false;
        // Above the bottom row of buttons, over the scene itself.
        box.SceneObject.RectTransform!.Pin(UiAnchor.Bottom, new Vector2(Width, Height), new Vector2(0, 136));
        Line(box.SceneObject, "Message", message, 19, Color.White, bold: true).SceneObject.RectTransform!.Stretch(16, 6, 16, Height / 2);
        Line(box.SceneObject, "Folder", folder, 16, new Color(1f, 0.86f, 0.86f), bold: false).SceneObject.RectTransform!.Stretch(16, Height / 2, 16, 6);
        return root;
    }

    private static SceneObject Node(string name, SceneObject parent)
    {
        var node = new SceneObject(name, isUi: true);
        node.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return node;
    }

    private static Text Line(SceneObject parent, string name, string value, float size, Color color, bool bold)
    {
        var text = Node(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }
}

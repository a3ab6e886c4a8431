using System.Numerics;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Gallery;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>The widget gallery (--gallery): every widget of the toolkit at work on one screen.</summary>
public sealed class GalleryStartScene : IStartScene
{
    public void Build(Stage.Stage stage, HostOptions options)
    {
        GameData.IsDebug = options.Debug;
        GalleryScene.Build(stage);
    }
}

/// <summary>The game itself: menu, level map, levels.</summary>
public sealed class GameStartScene : IStartScene
{
    private readonly GameProbe _probe = new();
    private GameControl? _control;

    public void Build(Stage.Stage stage, HostOptions options)
    {
        GameData.IsDebug = options.Debug;
        if (options.Server != null) GameData.ServerHost = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
        _control = GameStart.Build(stage, options.Level ?? 0);
        if (options.AutoPlay is int wins) _autoPlayer = new AutoPlayer(_control, wins);
    }

    private AutoPlayer? _autoPlayer;

    public bool AfterStep(Stage.Stage stage) => _autoPlayer?.Step(stage) == true;

    public ProbeReport? Probe(Stage.Stage stage, Func<Vector3, (int X, int Y)> toWindow) =>
        _probe.Report(_control, stage, toWindow);
}

/// <summary>
/// What --probe reports of the game: the native message window coming and going, and each page once it has
/// settled (slide over, set up, started) with the window position of every object a press would reach on it.
/// </summary>
internal sealed class GameProbe
{
    private bool _message;
    private SceneObject? _candidate;
    private SceneObject? _reported;

    public ProbeReport? Report(GameControl? control, Stage.Stage stage, Func<Vector3, (int X, int Y)> toWindow)
    {
        var lines = new List<string>();
        bool message = stage.Find(NativeOverlay.ObjectName)?.GetComponent<NativeOverlay>()?.Message != null;
        if (message != _message)
        {
            _message = message;
            lines.Add(message ? "message window open" : "message window closed");
        }

        string? picture = null;
        SceneObject? settled = control is { LeavingPage: null, CurrentPage: { } obj }
            && obj.GetComponent<PageInterface>() is { Control: not null } ? obj : null;
        // Reported one step after it settles, once the page's own start has run and its layout is final.
        if (settled != _candidate) _candidate = settled;
        else if (settled != null && settled != _reported && !settled.destroyed)
        {
            _reported = settled;
            string name = settled.GetComponent<PageInterface>()!.GetType().Name;
            lines.Add($"page {name} settled");
            int tiles = 0;
            foreach (var (label, target) in Pressable(settled))
            {
                if (label == null)
                {
                    tiles++;
                    continue;
                }
                var (x, y) = toWindow(target.transform.position);
                lines.Add($"{name} {label} at {x},{y}");
            }
            if (tiles > 0) lines.Add($"{name} {tiles} tiles");
            picture = name;
        }
        return lines.Count == 0 ? null : new ProbeReport(lines, picture);
    }

    /// <summary>Active objects with an enabled collider, thumbnails as "level N"; tiles with a null label (counted, not listed).</summary>
    private static IEnumerable<(string? Label, SceneObject Obj)> Pressable(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        var found = new List<(string?, SceneObject)>();
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            SceneObject o = t.gameObject;
            if (!o.activeInHierarchy) continue;
            if (o.GetComponent<Collider2D>() is { enabled: true })
            {
                string? label = o.GetComponent<Fruit>() != null ? null
                    : o.GetComponent<LevelSelectThume>() is { } thumb ? "level " + thumb.levelId
                    : o.name;
                found.Add((label, o));
            }
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return found;
    }
}

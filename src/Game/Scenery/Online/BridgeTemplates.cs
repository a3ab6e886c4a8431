using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>The Android bridge object the scene controller copies at start (its <c>AndInterface</c>).</summary>
public sealed class AndroidInterfaceTemplate : Template<AndroidInterface>
{
    public static readonly AndroidInterfaceTemplate Default = new();

    public override AndroidInterface Instantiate(SceneObject? parent) =>
        NewObject("AndroidInterface", parent).AddComponent<AndroidInterface>();

    internal static SceneObject NewObject(string name, SceneObject? parent)
    {
        var stage = parent?.Stage ?? StageWorld.Current
            ?? throw new InvalidOperationException("No stage to build '" + name + "' in");
        return stage.CreateObject(name, parent);
    }
}

/// <summary>The iOS bridge object the scene controller copies at start (its <c>IpInterface</c>).</summary>
public sealed class IphoneInterfaceTemplate : Template<IphoneInterface>
{
    public static readonly IphoneInterfaceTemplate Default = new();

    public override IphoneInterface Instantiate(SceneObject? parent)
    {
        var bridge = AndroidInterfaceTemplate.NewObject("IphoneInterface", parent).AddComponent<IphoneInterface>();
        bridge.GameCenter_link = GameCenterTemplate.Default;
        return bridge;
    }
}

/// <summary>The leaderboard companion the iOS bridge makes under itself.</summary>
public sealed class GameCenterTemplate : Template<GameCenter>
{
    public static readonly GameCenterTemplate Default = new();

    public override GameCenter Instantiate(SceneObject? parent) =>
        AndroidInterfaceTemplate.NewObject("GameCenter", parent).AddComponent<GameCenter>();
}

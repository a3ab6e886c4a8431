using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>A scene controller with real sound players and no navigation.</summary>
public sealed class FakeHost : IPageHost
{
    public SoundManage Sound { get; init; } = null!;
    public MusicManage Music { get; init; } = null!;
    public readonly List<int> BackTo = new();

    public void GoToPage(int Page_id, ParamTable? Para = null) { }

    public void BackToPage(int Page_id, ParamTable? Para = null) => BackTo.Add(Page_id);

    public static FakeHost Create() => new()
    {
        Sound = new SoundManageTemplate().Instantiate(null),
        Music = new MusicManageTemplate().Instantiate(null),
    };
}

/// <summary>A play page that records every call the views, the clock and the windows make.</summary>
public sealed class FakePlayPage : PageInterface, IPlayPage
{
    public readonly List<string> Calls = new();
    public readonly List<Fruit> Pressed = new();
    /// <summary>Frame count at each call, in step with <see cref="Calls"/>.</summary>
    public readonly List<int> Frames = new();

    public int Count(string call) => Calls.Count(c => c == call);

    private void Record(string call)
    {
        Calls.Add(call);
        Frames.Add(Clock.frameCount);
    }

    public void mousePressHandler(Fruit target_mc)
    {
        Pressed.Add(target_mc);
        Record("mousePressHandler");
    }

    public void SufferComplete() => Record("SufferComplete");

    public void ShowGameOver(string TitleName) => Record("ShowGameOver:" + TitleName);

    public void onDisorder() => Record("onDisorder");

    public void LevelComplete_Out() => Record("LevelComplete_Out");

    public void CloseGameOverHandle(string Type) => Record("CloseGameOverHandle:" + Type);

    public void closeNewRecord() => Record("closeNewRecord");

    public void ClosePaused(string Type) => Record("ClosePaused:" + Type);

    public new void showTuijianApp(bool Show) => Record("showTuijianApp");

    public new void ShowPopUpRate(bool Show) => Record("ShowPopUpRate");

    public void ShowFlowAds(float xx, float yy) => Record("ShowFlowAds");

    public void HideFlowAds() => Record("HideFlowAds");

    /// <summary>A page on the stage, set up with a host whose sounds the test can hear.</summary>
    public static FakePlayPage Create(GameTestStage game, FakeHost host)
    {
        FakePlayPage page = game.Create<FakePlayPage>("MainPage");
        page.OnInit(host, 4);
        return page;
    }
}

internal static class PlayTestHelpers
{
    /// <summary>A click on the object's world position, as a player makes it.</summary>
    public static void TapOn(this GameTestStage game, SceneObject obj)
    {
        Vector3 w = obj.transform.position;
        game.Tap(CoordinateSystem.WorldXToFlashX(w.X * 100f), CoordinateSystem.WorldYToFlashY(w.Y * 100f));
    }

    /// <summary>The text a label shows, read back from its glyphs.</summary>
    public static string Text(this GameFonts label)
    {
        Fonts? f = label.FontObject;
        if (f == null)
        {
            return "";
        }

        return string.Join("@", f.Rows.Select(r => new string(r.Select(u => f.fontMode[u.index]).ToArray())));
    }

    /// <summary>The first label under <paramref name="anchor"/>.</summary>
    public static string LabelText(SceneObject? anchor) =>
        anchor?.GetComponentInChildren<GameFonts>(true)?.Text() ?? "";
}

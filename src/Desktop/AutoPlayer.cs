using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// --autoplay N: the game plays itself, for the durability checks that kill it at chosen or random moments. It opens
/// the highest unlocked level, links one pair a frame, buys a hint every few pairs while the purse allows, and after
/// each win opens the next level; after N wins it asks the host to close. What it did is logged once the game has
/// saved it ("autoplay: won level 3 ...", "autoplay: bought a hint ..."), so a checker knows what must be on disk.
/// </summary>
internal sealed class AutoPlayer(GameControl control, int wins)
{
    private const int HintEvery = 4;
    private const int FramesAfterWin = 20;

    private int _won;
    private int _pairs;
    private bool _wantHint;
    private int _afterWin = -1;
    private MainPage? _reportedWin;

    /// <summary>Acts for one frame; true once the wins are done and the host should close.</summary>
    public bool Step(StageWorld stage)
    {
        // A native message (the sign-in gift) is closed as a player would.
        if (stage.Find(NativeOverlay.ObjectName)?.GetComponent<NativeOverlay>() is { Message: not null } overlay)
        {
            overlay.Message!.Close();
            return false;
        }
        if (control.LeavingPage != null || control.CurrentPage is not { } page) return false;
        var main = page.GetComponent<MainPage>();
        if (main == null)
        {
            if (page.GetComponent<PageInterface>() is { Control: not null }) OpenNextLevel();
            return false;
        }
        if (main.GameisEnd)
        {
            if (_reportedWin != main && main.games?.kyodai?.isEnd() == true)
            {
                _reportedWin = main;
                _won++;
                Log.Info($"autoplay: won level {main.LevelNum} with score {GameData.getScoreOflevel(main.LevelNum)}, "
                    + $"stars {GameData.getStarOfLevel(main.LevelNum)}, purse {GameConfig.GEMNUM}");
                _afterWin = FramesAfterWin;
            }
            if (_afterWin > 0 && --_afterWin == 0)
            {
                if (_won >= wins) return true;
                OpenNextLevel();
            }
            else if (_reportedWin != main) OpenNextLevel(); // lost: try again
            return false;
        }
        // Focus lost (other windows, another game beside this one) pauses the level as it would a player's; the
        // autoplayer comes back and resumes as a player does.
        if (main.isPause && main.PausedWin_Obj is { } paused)
        {
            paused.ResumeHandle();
            return false;
        }
        if (!main.CanPress()) return false;
        Play(main);
        return false;
    }

    private void OpenNextLevel()
    {
        int level = Math.Clamp(LevelConfig.unlock_level, 1, Math.Max(LevelConfig.total_level, 1));
        control.GoToPage(GameControl.MAIN_INDEX, PageParams.ForLevel(level));
    }

    private void Play(MainPage main)
    {
        var kyodai = main.games?.kyodai;
        if (kyodai == null) return;
        int[] pair = kyodai.GetHelpArr(false);
        if (pair[0] < 0 && !kyodai.check()) return;
        if (_wantHint && GameConfig.GEMNUM >= GameConfig.Search_UseNum)
        {
            // A hint is sold only while no link line is showing: wait for the last one to fade.
            if (main.LineArrs.Count > 0) return;
            _wantHint = false;
            main.SearchHandle();
            if (main.Searching) Log.Info($"autoplay: bought a hint, purse {GameConfig.GEMNUM}");
        }
        else _wantHint = ++_pairs % HintEvery == 0;
        pair = kyodai.GetHelpArr(false);
        Fruit? a = main.FruitAt(pair[0], pair[1]);
        Fruit? b = main.FruitAt(pair[2], pair[3]);
        if (a == null || b == null) return;
        if (main.currentM != null && main.currentM != a) main.mousePressHandler(main.currentM); // let go of a stray pick
        main.mousePressHandler(a);
        main.mousePressHandler(b);
    }
}

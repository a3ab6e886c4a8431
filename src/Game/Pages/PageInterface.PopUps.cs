using System.Diagnostics.CodeAnalysis;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

// The rate, thank-you and recommended-app pop-ups every page may offer, with the rules that space them out
// and the download of the recommended app's icon.
public partial class PageInterface
{
    /// <summary>Least distance, in clock seconds, between two rate pop-ups.</summary>
    public static int PopRateTime;
    /// <summary>The same for the recommended-app pop-up.</summary>
    public static int PopTuiTime;
    /// <summary>Recommended-app icons downloaded during this run.</summary>
    public static List<string> ExistImageArr;
    /// <summary>The icon being downloaded; "" when none.</summary>
    public static string CurDownloadIconName;

    public Template<UHttp>? UHttp_link;
    private UHttp? DownLoadHttp;
    public Template<Popup>? PopUp_link;
    private Popup? PopupObj;

    /// <summary>The open pop-up, none when there is none.</summary>
    public Popup? OpenPopUp => PopupObj;

    /// <summary>True while the icon download runs.</summary>
    public bool DownloadingIcon => DownLoadHttp != null;

    static PageInterface() => ResetStatics();

    /// <summary>The pop-up pacing and the icon list back to their values at first use.</summary>
    [MemberNotNull(nameof(ExistImageArr), nameof(CurDownloadIconName))]
    public static void ResetStatics()
    {
        PopRateTime = 10000;
        PopTuiTime = 10000;
        ExistImageArr = new List<string>();
        CurDownloadIconName = "";
    }

    public bool EnablePopRate() => EnablePop(PrefsKeys.LastPopRateTimes, PopRateTime);

    public bool EnablePopTui() => EnablePop(PrefsKeys.LastPopTuiTimes, PopTuiTime);

    // Asked last, so a turn is only used up when the pop-up is really shown. The clock has no year: see
    // GameData.ClockDue for how a clock that reads less than the stored value is taken.
    private static bool EnablePop(string key, int distance)
    {
        if (GameData.NetAvailable == 0) return false;
        int last = GameData.ReadIntPrefs(key, 0);
        int now = publicMethods.GetTimes();
        if (!GameData.ClockDue(now, last, distance)) return false;
        GameData.SaveIntPrefs(key, now);
        return true;
    }

    /// <summary>The rate pop-up (iOS only); <paramref name="Show"/> true skips the chance draw.</summary>
    public void ShowPopUpRate(bool Show)
    {
        if (GameData.Platform != GameConfig.IPHONE || PopupObj != null) return;
        if (!Show && publicMethods.getRandom(0, 10) >= GameData.tuijian_Rate) return;
        if (GameData.RateAppId == "" || GameData.Rated == 1 || !EnablePopRate()) return;
        OpenPopUp_(new PopupRowPara(0, 0), new PopupRowPara(1, 0), new PopupRowPara(2, 0, "like"), new PopupRowPara(2, 1, "nolike"),
            new PopupRowPara(3, 2, "close"));
    }

    /// <summary>The recommended-app pop-up once its icon is here; before that, the icon download.</summary>
    public void showTuijianApp(bool Show)
    {
        if (!enableTuijian()) return;
        if (!CheckExistImage(GameData.tujian_icon))
        {
            DownLoadTuijianIcon(GameData.tujian_icon);
            return;
        }

        if (GameData.IsDebug)
            Log.Info("showTuijianApp============" + GameData.RateAppId + "====" + GameData.Rated + "===" + GameData.tuijian_Rate);
        if (PopupObj != null) return;
        if (!Show && publicMethods.getRandom(0, 10) >= GameData.tuijian_Rate) return;
        if (!EnablePopTui()) return;
        OpenPopUp_(new PopupRowPara(0, 2), new PopupRowPara(4), new PopupRowPara(2, 3, "view"), new PopupRowPara(3, 2, "close"));
    }

    public void ShowThanksPop()
    {
        if (PopupObj != null) return;
        OpenPopUp_(new PopupRowPara(0, 0), new PopupRowPara(1, 1), new PopupRowPara(3, 2, "close"));
    }

    /// <summary>The pop-up has closed after button <paramref name="ButtonName"/>.</summary>
    public void PopUpCloseHandle(string ButtonName)
    {
        PopupObj?.Dispose();
        PopupObj = null;
        switch (ButtonName)
        {
            case "like":
                MarkRated();
                PromoBridge.OpenRatePage();
                break;
            case "nolike":
                MarkRated();
                ShowThanksPop();
                break;
            case "view":
                viewTuijianApp();
                break;
        }
    }

    public bool enableTuijian()
    {
        if (GameData.tujian_icon == "" || GameData.tujian_appId == "") return false;
        return GameData.ReadIntPrefs(GameData.tujian_appId + "_tui", 0) != 1;
    }

    public void viewTuijianApp()
    {
        GameData.SaveIntPrefs(GameData.tujian_appId + "_tui", 1);
        PromoBridge.OpenStorePage(GameData.tujian_appId);
    }

    public bool CheckExistImage(string IconName) => ExistImageArr.Contains(IconName);

    public void DownLoadTuijianIcon(string IconName)
    {
        if (DownLoadHttp != null) return;
        if (UHttp_link == null)
        {
            Log.Warn(PageName + ": no loader for the recommended app's icon");
            return;
        }

        CurDownloadIconName = IconName;
        DownLoadHttp = UHttp_link.Instantiate(gameObject);
        DownLoadHttp.addEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, DownLoadCompletedHandle);
        DownLoadHttp.addEventListener(UHttp.EVENT_HTTP_ERROR, DownloadErrorHandle);
        DownLoadHttp.Read(IconName + ".png", UHttp.image, true, false, GameData.ServerHost + GameData.image_Path);
    }

    public void DownLoadCompletedHandle()
    {
        if (CurDownloadIconName != "" && !ExistImageArr.Contains(CurDownloadIconName)) ExistImageArr.Add(CurDownloadIconName);
        CurDownloadIconName = "";
        DownLoadHttp?.Dispose();
        DownLoadHttp = null;
    }

    public void DownloadErrorHandle()
    {
        DownLoadHttp?.Dispose();
        DownLoadHttp = null;
    }

    /// <summary>
    /// Ends an open pop-up and a running icon download with the page, so the pop-up gives its window slot back
    /// and a late download reply finds no loader of a page that is gone.
    /// </summary>
    protected void DisposePopUps()
    {
        PopupObj?.Dispose();
        PopupObj = null;
        DownLoadHttp?.Dispose();
        DownLoadHttp = null;
    }

    private static void MarkRated()
    {
        GameData.Rated = 1;
        GameData.SaveIntPrefs(PrefsKeys.Rated, 1);
    }

    private void OpenPopUp_(params PopupRowPara[] rows)
    {
        if (PopUp_link == null)
        {
            Log.Warn(PageName + ": no pop-up template");
            return;
        }

        Popup pop = PopUp_link.Instantiate(gameObject);
        pop.transform.position = transform.position;
        pop.Game = this;
        PopupObj = pop;
        pop.init(rows.ToList());
    }
}

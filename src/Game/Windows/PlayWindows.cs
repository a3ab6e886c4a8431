using OrchardLink.Game.Data;
using OrchardLink.Game.Play;
using OrchardLink.Game.Text;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Windows;

/// <summary>What the windows of the play page share: labels, sounds, the promotion offer and the two platform calls.</summary>
internal static class PlayWindows
{
    /// <summary>Where the floating promotion icon goes while a play window is open (design units).</summary>
    public const float FlowAdsX = 70f, FlowAdsY = 60f;

    /// <summary>The play page behind a window, or none (with a log line when the page is of another kind).</summary>
    public static IPlayPage? Page(WindowsBase window)
    {
        if (window.Game == null)
        {
            return null;
        }

        if (window.Game is IPlayPage page)
        {
            return page;
        }

        Log.Warn(window.GetType().Name + ": page " + window.Game.GetType().Name + " is not a play page");
        return null;
    }

    /// <summary>Effect <paramref name="soundId"/> at volume 1 through the page's sound player.</summary>
    public static void PlaySound(WindowsBase window, int soundId) =>
        window.Game?.Control?.Sound.PlaySound(soundId, 1f, 0f);

    /// <summary>The parameters every play window label shares.</summary>
    public static ParamTable LabelPara(float offY, float fontWidth, int align, int sortId = 2) => new()
    {
        [Fonts.Fonts_OffY] = offY,
        [Fonts.Fonts_FontWidth] = fontWidth,
        [Fonts.Fonts_SortLayer] = "win",
        [Fonts.Fonts_SortId] = sortId,
        [Fonts.Fonts_Align] = align,
    };

    /// <summary>Seven times in ten the recommended app and an interstitial advert, otherwise the rate pop-up.</summary>
    public static void OfferPromotion(IPlayPage? page)
    {
        if (Device.Current.Random.Range(0, 10) > 2)
        {
            page?.showTuijianApp(false);
            ShowInterstitial();
        }
        else
        {
            page?.ShowPopUpRate(false);
        }
    }

    /// <summary>The rank button: the click, then the platform leaderboard.</summary>
    public static void OpenLeaderBoard(WindowsBase window)
    {
        PlaySound(window, GameConfig.ButtonClip);
        GameData.ShowLeaderBoard();
    }

    /// <summary>An interstitial advert, as often as the platform's bridge decides.</summary>
    public static void ShowInterstitial() => GameData.ShowInterstitial();
}

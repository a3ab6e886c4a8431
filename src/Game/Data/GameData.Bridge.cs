using System.Globalization;
using OrchardLink.Game.Board;
using OrchardLink.Stage;

namespace OrchardLink.Game.Data;

// The platform bridge object and the wrappers the rest of the game calls it through. Each wrapper picks the
// bridge class by Platform; any other platform code makes it do nothing.
public static partial class GameData
{
    /// <summary>The platform bridge, set by the scene controller before <see cref="InitGameData"/> runs.</summary>
    public static IPlatformBridge? GameInterface;

    // Called by ResetStatics.
    static partial void ResetBridgeStatics()
    {
        GameInterface = null;
    }

    public static void ShowLeaderBoard()
    {
        if (Platform == GameConfig.ANDROID) Android("ShowLeaderBoard")?.ShowLeaderBoard();
        else if (Platform == GameConfig.IPHONE) Iphone("ShowLeaderBoard")?.ShowLeaderBoard();
    }

    public static void ShowMoreGame()
    {
        if (Platform == GameConfig.ANDROID) Android("ShowMoreGame")?.ShowMoreGame();
        else if (Platform == GameConfig.IPHONE)
        {
            if (IsDebug) Log.Info("ShowMoreGame");
            Iphone("ShowMoreGame")?.ShowMoreGame();
        }
    }

    public static void HideAd()
    {
        if (Platform == GameConfig.ANDROID) Android("HideAd")?.HideAd();
        else if (Platform == GameConfig.IPHONE)
        {
            if (IsDebug) Log.Info("HideAd");
            Iphone("HideAd")?.HideAd();
        }
    }

    public static void ShowAd()
    {
        if (Platform == GameConfig.ANDROID) Android("ShowAd")?.ShowAd();
        else if (Platform == GameConfig.IPHONE)
        {
            if (IsDebug) Log.Info("ShowAd");
            Iphone("ShowAd")?.ShowAd();
        }
    }

    /// <summary>An interstitial advert: always on Android; on iOS in <c>InterAd_rate</c> cases out of 10.</summary>
    public static void ShowInterstitial()
    {
        if (Platform == GameConfig.ANDROID) Android("ShowInterstitial")?.ShowInterstitial();
        else if (Platform == GameConfig.IPHONE)
        {
            if (publicMethods.getRandom(0, 10) < InterAd_rate) Iphone("ShowInterstitial")?.ShowInterstitial();
        }
    }

    /// <summary>A short native notice (Android only).</summary>
    public static void TostMessage(string Msg)
    {
        if (Platform == GameConfig.ANDROID) Android("TostMessage")?.TostMessage(Msg);
    }

    /// <summary>A native message window with a title and a text.</summary>
    public static void ShowWindows(string title, string content)
    {
        if (Platform == GameConfig.ANDROID) Android("ShowWindows")?.ShowWindows(title, content);
        else if (Platform == GameConfig.IPHONE) Iphone("ShowWindows")?.ShowWindows(title, content);
    }

    /// <summary>Opens an address or store id through the store command (Android); iOS only prints it.</summary>
    public static void OpenWebUrl(string Url)
    {
        if (Platform == GameConfig.ANDROID)
        {
            Log.Info("OpenWebUrl==" + Url);
            Android("OpenWebUrl")?.OpenGooglePlay(Url);
        }
        else if (Platform == GameConfig.IPHONE)
        {
            Log.Info("OpenWebUrl==" + Url);
        }
    }

    public static void Out(string ClassName, string HandleName, string str) =>
        Log.Info(ClassName + "<====" + HandleName + "<=====" + str);

    public static void Out(string ClassName, string HandleName, int str) =>
        Out(ClassName, HandleName, str.ToString(CultureInfo.InvariantCulture));

    public static void Out(string strs) => Log.Info(strs);

    // The bridge of the platform, or a log line saying why the wrapper does nothing.
    private static IPlatformBridge? Android(string wrapper) => Bridge(GameConfig.ANDROID, "Android", wrapper);

    private static IPlatformBridge? Iphone(string wrapper) => Bridge(GameConfig.IPHONE, "iOS", wrapper);

    private static IPlatformBridge? Bridge(int platform, string name, string wrapper)
    {
        if (GameInterface is { } bridge && bridge.Platform == platform) return bridge;
        Log.Error($"GameData.{wrapper}: no {name} bridge ({Describe(GameInterface)})");
        return null;
    }

    private static string Describe(IPlatformBridge? bridge) => bridge == null ? "none created" : bridge.GetType().Name;
}

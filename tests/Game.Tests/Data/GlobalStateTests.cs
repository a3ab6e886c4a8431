/*
 * Checks the game-wide statics: what GameData.InitAry sets, and that the test reset brings changed
 * values back to their starting state. Every test reads and writes static members directly, so the
 * constructor and Dispose both call ResetGameStatics, keeping values from leaking in from or out
 * to other tests. Sharing the GameStatics collection keeps these tests from running beside others
 * that touch the same statics.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Data;

[Collection("GameStatics")]
public sealed class GlobalStateTests : IDisposable
{
    public GlobalStateTests() => GameTestStage.ResetGameStatics();

    public void Dispose() => GameTestStage.ResetGameStatics();

    [Fact]
    public void InitAry_sets_one_slot_portrait_and_the_design_size()
    {
        // Must be in place before InitAry, which builds PhoneRatio as width, an "x" and height
        // from the current device.
        Device.Current = new Device { ScreenWidth = 1080, ScreenHeight = 1920 };
        // Two old entries go in so the later check shows that InitAry replaces the list with a
        // single 0 and does not append to it.
        GameData.HIGHSCORE = new List<int> { 99, 98 };

        GameData.InitAry();

        Assert.Equal(0, GameData.levelMode_Index);
        Assert.Equal(0, GameData.scoreMode_Index);
        Assert.Equal(new[] { 0 }, GameData.HighscoreType);
        Assert.Equal(new[] { 0 }, GameData.HIGHSCORE);
        Assert.Equal(new[] { 0 }, GameData.SubmitHighScore);
        Assert.Equal(new[] { false }, GameData.CanSubmitToServer);
        Assert.Equal("1080x1920", GameData.PhoneRatio);
        Assert.Equal(GameConfig.PORTRAIR, GameData.ScreenMode);
        Assert.Equal(GameConfig.ANDROID, GameData.Platform);
        Assert.Equal(0, GameData.NetAvailable);

        Assert.Equal((480f, 800f), (CoordinateSystem.Flash_DesignWidth, CoordinateSystem.Flash_DesignHeight));
        Assert.Equal((480f, 800f), (CoordinateSystem.Flash_Clip_width, CoordinateSystem.Flash_Clip_height));
        // World sizes are the design sizes divided by 100: 480 gives 4.8 and 800 gives 8.
        Assert.Equal((4.8f, 8f), (CoordinateSystem.World_Clip_Width, CoordinateSystem.World_Clip_Height));
        Assert.Equal((480f, 800f), (ScreenAdaptation.width, ScreenAdaptation.height));
    }

    [Fact]
    public void Debug_mode_marks_the_network_available()
    {
        // Set before InitAry because NetAvailable is worked out there; the same call without debug
        // mode leaves it at 0.
        GameData.IsDebug = true;
        GameData.InitAry();
        Assert.Equal(1, GameData.NetAvailable);
    }

    [Fact]
    public void A_restart_puts_back_the_starting_values()
    {
        // Each value is moved off its default first, so the checks after the reset can only pass
        // if the reset really restores it.
        GameData.music = false;
        GameData.sound = false;
        GameConfig.GEMNUM = 40;
        GameConfig.Star2_percent = 0.9f;
        CoordinateSystem.Reinit(1f, 2f);
        ScreenAdaptation.clip_height = 0.5f;

        GameTestStage.ResetGameStatics();

        Assert.True(GameData.music && GameData.sound);
        Assert.Equal(0, GameConfig.GEMNUM);
        Assert.Equal(0.3f, GameConfig.Star2_percent);
        // Zero, not 800: the reset leaves the coordinate system as it is before InitAry, so code
        // needing the design size has to run InitAry afterwards.
        Assert.Equal(0f, CoordinateSystem.Flash_Clip_height);
        Assert.Equal(0f, ScreenAdaptation.clip_height);
        Assert.Equal("GameConfig/Tessaly/", GameData.ConfigFilePath);
        Assert.EndsWith("/", GameData.ServerHost);
    }
}

using OrchardLink.Game.Art;

namespace OrchardLink.Game.Data;

/// <summary>Fixed codes and tuning constants, plus the gem purse and the earn-gems offer state.</summary>
public static class GameConfig
{
    public static int IPHONE;
    public static int ANDROID;
    public static int LANDSCAPE;
    public static int PORTRAIR;
    public static int SCREENALIGNLEFT;
    public static int SCREENALIGNCENTER;
    public static int SCREENALIGNRIGHT;

    // Sound ids, from the sound catalogue (ArtCatalog.Sounds; the three star sounds have no field here).
    public static int ButtonClip;
    public static int newhighsClip;
    public static int GameOverClip;
    public static int LevelCearClip;
    public static int PressFruitClip;
    public static int SCancelClip;
    public static int LinkUpClip;
    public static int HintClip;
    public static int FrushClip;

    // A level shows n stars while the fraction of its time left is above Star{n}_percent.
    public static float Star1_percent;
    public static float Star2_percent;
    public static float Star3_percent;

    public static int GEMNUM;
    public static int SIGNINGEMNUM;
    public static bool GEMCHANGE;
    public static int Search_UseNum;
    public static int Frush_UseNum;
    public static bool openEarn;
    public static bool canEarn;
    // Whole clock seconds: the clock runs to about 31 million, where a float would drop the last seconds.
    public static int opentime;
    public static int earnGems;

    static GameConfig() => ResetStatics();

    /// <summary>Restores the values the class starts with (used by tests).</summary>
    public static void ResetStatics()
    {
        IPHONE = 1;
        ANDROID = 2;
        LANDSCAPE = 1;
        PORTRAIR = 2;
        SCREENALIGNLEFT = 1;
        SCREENALIGNCENTER = 2;
        SCREENALIGNRIGHT = 3;
        // The ids are the sound catalogue's, found by these fields' names.
        ButtonClip = ArtCatalog.SoundIdOf(nameof(ButtonClip));
        newhighsClip = ArtCatalog.SoundIdOf(nameof(newhighsClip));
        GameOverClip = ArtCatalog.SoundIdOf(nameof(GameOverClip));
        LevelCearClip = ArtCatalog.SoundIdOf(nameof(LevelCearClip));
        PressFruitClip = ArtCatalog.SoundIdOf(nameof(PressFruitClip));
        SCancelClip = ArtCatalog.SoundIdOf(nameof(SCancelClip));
        LinkUpClip = ArtCatalog.SoundIdOf(nameof(LinkUpClip));
        HintClip = ArtCatalog.SoundIdOf(nameof(HintClip));
        FrushClip = ArtCatalog.SoundIdOf(nameof(FrushClip));
        Star1_percent = 0f;
        Star2_percent = 0.3f;
        Star3_percent = 0.6f;
        GEMNUM = 0;
        SIGNINGEMNUM = 2;
        GEMCHANGE = false;
        Search_UseNum = 1;
        Frush_UseNum = 2;
        openEarn = false;
        canEarn = false;
        opentime = 0;
        earnGems = 5;
    }

    public static void init()
    {
    }
}

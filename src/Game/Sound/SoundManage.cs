using OrchardLink.Game.Data;

namespace OrchardLink.Game.Sound;

/// <summary>Short effects by sound id (1 to 12), each an overlapping one-shot at the caller's volume.</summary>
public class SoundManage : SoundBase
{
    public string ButtonClip = "";
    public string newhighsClip = "";
    public string GameOverClip = "";
    public string LevelCearClip = "";
    /// <summary>The three star sounds, ids 5, 6 and 7.</summary>
    public string[] StarsClip = ["", "", ""];
    public string PressFruitClip = "";
    public string SCancelClip = "";
    public string LinkUpClip = "";
    public string HintClip = "";
    public string FrushClip = "";

    /// <summary>Plays effect <paramref name="SoundId"/> at volume <paramref name="v"/>; with <paramref name="wait"/> above 0 the repeat gate applies.</summary>
    public void PlaySound(int SoundId, float v, float wait)
    {
        string? c = ClipFor(SoundId);
        if (c == null) return;
        Play(c, v, wait, SoundId);
    }

    /// <summary>The clip of a sound id; null outside 1 to 12.</summary>
    public string? ClipFor(int SoundId)
    {
        if (SoundId == GameConfig.ButtonClip) return ButtonClip;
        if (SoundId == GameConfig.newhighsClip) return newhighsClip;
        if (SoundId == GameConfig.GameOverClip) return GameOverClip;
        if (SoundId == GameConfig.LevelCearClip) return LevelCearClip;
        if (SoundId >= 5 && SoundId <= 7) return SoundId - 5 < StarsClip.Length ? StarsClip[SoundId - 5] : "";
        if (SoundId == GameConfig.PressFruitClip) return PressFruitClip;
        if (SoundId == GameConfig.SCancelClip) return SCancelClip;
        if (SoundId == GameConfig.LinkUpClip) return LinkUpClip;
        if (SoundId == GameConfig.HintClip) return HintClip;
        if (SoundId == GameConfig.FrushClip) return FrushClip;
        return null;
    }

    private void Play(string SoundClip, float v, float wait, int SoundId)
    {
        if (wait > 0 && !CheckSoundById(SoundId, wait)) return;
        PlayOneShot(SoundClip, v);
    }
}

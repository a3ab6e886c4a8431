using System.Globalization;
using OrchardLink.Game.Art;

namespace OrchardLink.Game.Sound;

/// <summary>Short effects by sound id (the catalogue's, 1 to 12), each an overlapping one-shot at the caller's volume.</summary>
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

    /// <summary>The clip of a sound id; null for an id the catalogue does not have.</summary>
    public string? ClipFor(int SoundId)
    {
        var entry = ArtCatalog.SoundForId(SoundId);
        return entry == null ? null : Slot(entry.ClipField, out _);
    }

    /// <summary>Fills the clip field named <paramref name="clipField"/>; false when this player has no such field.</summary>
    public bool SetClip(string clipField, string clip)
    {
        ref string slot = ref Slot(clipField, out bool found);
        if (found) slot = clip;
        return found;
    }

    // The one place a catalogue field name meets its field. An unknown name (or a star past the array) reads "".
    private string _noSlot = "";

    private ref string Slot(string clipField, out bool found)
    {
        found = true;
        switch (clipField)
        {
            case nameof(ButtonClip): return ref ButtonClip;
            case nameof(newhighsClip): return ref newhighsClip;
            case nameof(GameOverClip): return ref GameOverClip;
            case nameof(LevelCearClip): return ref LevelCearClip;
            case nameof(PressFruitClip): return ref PressFruitClip;
            case nameof(SCancelClip): return ref SCancelClip;
            case nameof(LinkUpClip): return ref LinkUpClip;
            case nameof(HintClip): return ref HintClip;
            case nameof(FrushClip): return ref FrushClip;
        }
        const string star = nameof(StarsClip) + "[";
        if (clipField.StartsWith(star, StringComparison.Ordinal) && clipField.EndsWith(']')
            && int.TryParse(clipField.AsSpan(star.Length, clipField.Length - star.Length - 1), NumberStyles.None,
                CultureInfo.InvariantCulture, out int i) && i < StarsClip.Length)
            return ref StarsClip[i];
        found = false;
        _noSlot = "";
        return ref _noSlot;
    }

    private void Play(string SoundClip, float v, float wait, int SoundId)
    {
        if (wait > 0 && !CheckSoundById(SoundId, wait)) return;
        PlayOneShot(SoundClip, v);
    }
}

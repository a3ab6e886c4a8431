/*
 * Stores each sound request instead of playing it: one-shots collect in a list, while music keeps
 * only the latest clip, volume and loop flag plus a count of starts.
 */
namespace OrchardLink.Stage.Services;

/// <summary>Records what would be heard, for tests.</summary>
public sealed class RecordingAudio : IAudioOut
{
    public readonly record struct Played(string Clip, float Volume, bool Heard);

    private readonly List<Played> _oneShots = new();

    public IReadOnlyList<Played> OneShots => _oneShots;

    /// <summary>Clips actually heard (played while not muted).</summary>
    public IEnumerable<string> HeardClips
    {
        get
        {
            foreach (var p in _oneShots)
                if (p.Heard) yield return p.Clip;
        }
    }

    public string? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public bool MusicLoops { get; private set; }
    public int MusicStarts { get; private set; }
    public bool Muted { get; set; }

    /// <summary>
    /// Heard is settled at call time, so changing Muted later leaves earlier entries alone; a muted
    /// or zero-volume clip is still listed.
    /// </summary>
    public void PlayOneShot(string clip, float volume) => _oneShots.Add(new Played(clip, volume, !Muted && volume > 0));

    public void PlayMusic(string clip, float volume, bool loop)
    {
        Music = clip;
        MusicVolume = volume;
        MusicLoops = loop;
        MusicStarts++;
    }

    public void StopMusic() => Music = null;

    public void Clear()
    {
        // The current music and Muted outlive this; only the one-shots and the start count reset.
        _oneShots.Clear();
        MusicStarts = 0;
    }
}

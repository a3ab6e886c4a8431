using Microsoft.Xna.Framework.Audio;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// Sound through MonoGame's <see cref="SoundEffect"/>: one-shots overlap, one music instance loops.
/// With no audio device the whole class goes silent after one log line; the game never notices.
/// </summary>
public sealed class DesktopAudio : IAudioOut, IDisposable
{
    private readonly Func<string, Stream?> _openResource;
    private readonly Action<string> _log;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private float _musicVolume = 1f;
    private bool _muted;
    private bool _paused;
    private bool _opened;
    private (string Clip, float Volume, bool Loop)? _pendingMusic;

    /// <summary>A short tone made in code, always available: the sample scene and audio checks play it.</summary>
    public const string ChimeClip = "host-chime";

    /// <summary>False until <see cref="Open"/> found a sound device; every call is then a no-op.</summary>
    public bool Available { get; private set; }

    /// <param name="openResource">Opens a packaged resource by file name ("click.wav"); null when missing.</param>
    public DesktopAudio(Func<string, Stream?> openResource, Action<string> log)
    {
        _openResource = openResource;
        _log = log;
    }

    /// <summary>
    /// Opens the sound device; without one, logs a single line and stays silent. Idempotent. The host opens it once
    /// the first frame is up: music asked for before then starts here, effects before then are dropped.
    /// </summary>
    public bool Open()
    {
        if (_opened) return Available;
        _opened = true;
        Available = Probe(out string? why);
        if (!Available)
            _log($"audio: no sound device ({why}); running silent");
        else
            _clips[ChimeClip] = new SoundEffect(MakeChime(22050), 22050, AudioChannels.Mono);
        if (_pendingMusic is { } m)
        {
            _pendingMusic = null;
            PlayMusic(m.Clip, m.Volume, m.Loop);
        }
        return Available;
    }

    /// <summary>A soft two-note chime, 0.35 s of 16-bit mono PCM.</summary>
    internal static byte[] MakeChime(int rate)
    {
        int n = rate * 35 / 100;
        var pcm = new byte[n * 2];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = t < 0.12 ? 784.0 : 1046.5; // G5 then C6, phase kept so the step does not click
            phase += 2 * Math.PI * f / rate;
            double env = Math.Min(1.0, i / (rate * 0.005)) * Math.Exp(-t * 7.0) * Math.Min(1.0, (n - i) / (rate * 0.01));
            short v = (short)(Math.Sin(phase) * env * 0.5 * short.MaxValue);
            pcm[i * 2] = (byte)v;
            pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        return pcm;
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMusicVolume();
        }
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (!Available || _muted || _paused) return;
        var effect = Load(clip);
        if (effect == null) return;
        try
        {
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            // Too many voices at once: dropping one click is better than stalling the frame.
        }
    }

    public void PlayMusic(string clip, float volume, bool loop)
    {
        if (!_opened) _pendingMusic = (clip, volume, loop);
        if (!Available) return;
        StopMusic();
        var effect = Load(clip);
        if (effect == null) return;
        try
        {
            _musicVolume = Math.Clamp(volume, 0f, 1f);
            _music = effect.CreateInstance();
            _music.IsLooped = loop;
            ApplyMusicVolume();
            if (!_paused) _music.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            _log($"audio: could not start music '{clip}': {e.Message}");
            _music?.Dispose();
            _music = null;
        }
    }

    public void StopMusic()
    {
        _pendingMusic = null;
        if (_music == null) return;
        _music.Stop();
        _music.Dispose();
        _music = null;
    }

    /// <summary>The app went to the background (minimised) or came back: hold the music, drop new effects.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        if (_music == null) return;
        // Resume only what this pause held: a track that had finished stays finished.
        if (paused && _music.State == SoundState.Playing) _music.Pause();
        else if (!paused && _music.State == SoundState.Paused) _music.Resume();
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var e in _clips.Values) e?.Dispose();
        _clips.Clear();
    }

    private void ApplyMusicVolume()
    {
        if (_music != null) _music.Volume = _muted ? 0f : _musicVolume;
    }

    private SoundEffect? Load(string clip)
    {
        if (_clips.TryGetValue(clip, out var cached)) return cached;
        SoundEffect? effect = null;
        string file = clip.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? clip : clip + ".wav";
        try
        {
            using var s = _openResource(file);
            if (s == null)
                _log($"audio: missing clip '{file}'");
            else
                effect = SoundEffect.FromStream(s);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log($"audio: cannot read clip '{file}': {e.Message}");
        }
        // Cache failures too, so a missing clip logs once rather than every time it is played.
        _clips[clip] = effect;
        return effect;
    }

    private static bool Probe(out string? why)
    {
        why = null;
        try
        {
            // Opening the device happens lazily inside MonoGame on the first effect; force it here.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Exception inner = e;
            while (inner is TypeInitializationException { InnerException: not null }) inner = inner.InnerException!;
            why = $"{inner.GetType().Name}: {inner.Message}";
            return false;
        }
    }
}

namespace OrchardLink.Stage.Services;

/// <summary>Plays nothing; for a machine without sound and for headless runs.</summary>
public sealed class SilentAudio : IAudioOut
{
    public void PlayOneShot(string clip, float volume) { }
    public void PlayMusic(string clip, float volume, bool loop) { }
    public void StopMusic() { }
    public bool Muted { get; set; }
}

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
        _oneShots.Clear();
        MusicStarts = 0;
    }
}

/// <summary>Records native calls, for tests; a test answers through <see cref="StageWorld.SendNativeCallback"/>.</summary>
public sealed class RecordingNative : INativeActivity
{
    public readonly record struct NativeCall(string Method, object[] Args)
    {
        /// <summary>Argument i as text ("" when absent).</summary>
        public string Arg(int i) => i < Args.Length ? Args[i]?.ToString() ?? "" : "";
    }

    private readonly List<NativeCall> _calls = new();

    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>Runs on every call (a test can answer from here).</summary>
    public Action<NativeCall>? OnCall { get; set; }

    public void Call(string method, params object[] args)
    {
        var c = new NativeCall(method, args ?? []);
        _calls.Add(c);
        OnCall?.Invoke(c);
    }

    public void Clear() => _calls.Clear();
}

/// <summary>A native side that only logs (a build with no native side to reach).</summary>
public sealed class LoggingNative : INativeActivity
{
    public void Call(string method, params object[] args) =>
        Log.Info($"native {method}({string.Join(", ", args ?? [])})");
}

namespace OrchardLink.Stage.Services;

/// <summary>Plays nothing; for a machine without sound and for headless runs.</summary>
public sealed class SilentAudio : IAudioOut
{
    public void PlayOneShot(string clip, float volume) { }
    public void PlayMusic(string clip, float volume, bool loop) { }
    public void StopMusic() { }
    public bool Muted { get; set; }
}

/// <summary>A native side that only logs (a build with no native side to reach).</summary>
public sealed class LoggingNative : INativeActivity
{
    public void Call(string method, params object[] args) =>
        Log.Info($"native {method}({string.Join(", ", args ?? [])})");
}

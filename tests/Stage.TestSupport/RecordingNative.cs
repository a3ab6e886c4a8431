namespace OrchardLink.Stage.Services;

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

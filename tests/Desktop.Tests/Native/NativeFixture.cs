using System.Numerics;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests.Native;

// The host's own logging stand-in shares the name; these tests are about the one in Native.
using DesktopNative = OrchardLink.Desktop.Native.DesktopNative;

/// <summary>Desktop native tests share the game's statics and the log capture: one at a time.</summary>
[CollectionDefinition("NativeStatics", DisableParallelization = true)]
public sealed class NativeStaticsCollection;

/// <summary>Records the addresses handed to the browser.</summary>
internal sealed class RecordingLauncher : IUrlLauncher
{
    public readonly List<Uri> Opened = [];
    public string? FailWith;

    public void Open(Uri address, Action<string> failed)
    {
        Opened.Add(address);
        if (FailWith != null) failed(FailWith);
    }
}

/// <summary>Stands in for the game's bridge object: records the callbacks the native side sends it.</summary>
public sealed class CallbackRecorder : Component
{
    public readonly List<string> NetStates = [];
    public readonly List<string> Umeng = [];

    public void CallBackNetState(string State) => NetStates.Add(State);

    public void BackUmengData(string Value) => Umeng.Add(Value);
}

/// <summary>Records presses that reach the game below the overlay.</summary>
public sealed class PressRecorder : Component
{
    public int Downs, Ups;
    public List<string> Keys = new();

    public override void OnKey(string key) => Keys.Add(key);

    public override void OnPointerDown(PointerEvent e) => Downs++;

    public override void OnPointerUp(PointerEvent e) => Ups++;
}

/// <summary>
/// A headless stage (480 x 800 viewport) with the desktop native side installed, a recording browser launcher, the
/// bridge object's stand-in and a screen-wide game button on the window layer below the overlay.
/// </summary>
internal sealed class NativeFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "orchard-native-" + Guid.NewGuid().ToString("N"));
    public readonly StageWorld Stage;
    public readonly RecordingLauncher Launcher = new();
    public readonly CallbackRecorder Bridge;
    public readonly PressRecorder GameButton;
    public DesktopNative Native { get; private set; }

    public NativeFixture(NativeSettings? settings = null, TimeSpan? probeTimeout = null)
    {
        GameStatics.ResetAll();
        Directory.CreateDirectory(DataDir);
        Stage = new StageWorld(StageServices.ForTests(DataDir));
        Stage.SetScreenSize(480, 800);
        GameData.InitAry();
        Log.ClearCaptured();

        Native = new DesktopNative(Stage, settings ?? NativeSettings.Defaults, Launcher, probeTimeout);
        Stage.Services.Native = Native;
        Bridge = Stage.CreateObject(DesktopNative.BridgeObject).AddComponent<CallbackRecorder>();

        var button = Stage.CreateObject("game button");
        var r = button.AddComponent<SpriteRenderer>();
        r.sortingLayerName = "win";
        r.sortingOrder = 100;
        button.AddComponent<BoxCollider2D>().size = new Vector2(100, 100);
        GameButton = button.AddComponent<PressRecorder>();
        Stage.Step(1 / 60f);
    }

    public NativeOverlay? Overlay => Stage.Find(NativeOverlay.ObjectName)?.GetComponent<NativeOverlay>();

    public void Send(string command, string argument) => Native.Call("onEvent", command, argument);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Stage.Step(1 / 60f);
    }

    /// <summary>Press and release at a viewport pixel, a frame each.</summary>
    public void Click(float x = 240, float y = 400)
    {
        Stage.PointerDown(new Vector2(x, y));
        Step();
        Stage.PointerUp(new Vector2(x, y));
        Step();
    }

    public void Dispose()
    {
        Native.Dispose();
        GameStatics.ResetAll();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/*
 * Feeds KeyboardInput hand-made key and mouse states and checks what a listening component on a
 * StageWorld hears. The helpers Poll and Events each clear the log, pass input in, step the stage
 * once and return a copy of the log, so an assertion sees one frame alone. What is held carries
 * over from call to call within a test, so the order of the calls matters. Time and the desktop
 * pointer come from fields that the tests change by hand, which keeps real time out of the repeat
 * checks.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

public sealed class KeyboardInputTests : IDisposable
{
    /// <summary>
    /// Writes a press as "+name" and a release as "-name" in one list, so a test can check the
    /// order of the two kinds together.
    /// </summary>
    private sealed class Heard : Component
    {
        public readonly List<string> Log = new();
        public override void OnKey(string key) => Log.Add("+" + key);
        public override void OnKeyUp(string key) => Log.Add("-" + key);
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-keyin-" + Guid.NewGuid().ToString("N"));
    private readonly StageWorld _stage;
    private readonly Heard _heard;
    private readonly Rectangle _viewport = new(0, 0, 480, 800);
    private long _now;
    private Point? _desk = new Point(10, 10);
    private readonly KeyboardInput _input;

    public KeyboardInputTests()
    {
        Directory.CreateDirectory(_dir);
        _stage = new StageWorld(StageServices.ForTests(_dir));
        _stage.SetScreenSize(480, 800);
        _heard = _stage.CreateObject("heard").AddComponent<Heard>();
        _stage.Step(1 / 60f);
        // The lambdas read the fields at each call, so a later change to _now or _desk reaches the
        // same input object.
        _input = new KeyboardInput(() => _now, () => _desk);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The default point lies inside the 480 x 800 viewport. Only the right button can be pressed.
    /// </summary>
    private static MouseState Mouse(int x = 100, int y = 100, bool right = false) =>
        new(x, y, 0, ButtonState.Released, ButtonState.Released, right ? ButtonState.Pressed : ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// The keys are the whole set held in this frame, not the changes: a key left out of the next
    /// call counts as released.
    /// </summary>
    private List<string> Poll(MouseState mouse, params Keys[] keys)
    {
        _heard.Log.Clear();
        _input.Poll(new KeyboardState(keys), mouse, _viewport, _stage);
        _stage.Step(1 / 60f);
        return _heard.Log.ToList();
    }

    [Theory]
    [InlineData(Keys.Enter, "Return")]
    [InlineData(Keys.Tab, "Tab")]
    [InlineData(Keys.Escape, "Escape")]
    [InlineData(Keys.Space, "Space")]
    [InlineData(Keys.Down, "DownArrow")]
    [InlineData(Keys.H, "H")]
    [InlineData(Keys.P, "P")]
    [InlineData(Keys.RightShift, "Shift")]
    [InlineData(Keys.F11, null)] // the host's own
    [InlineData(Keys.LeftControl, null)]
    public void Keys_reach_the_game_by_the_names_it_knows(Keys key, string? name) =>
        Assert.Equal(name, KeyboardInput.KeyName(key));

    [Fact]
    public void A_key_goes_down_once_and_up_once_and_both_shifts_are_one_shift()
    {
        Assert.Equal(["+Shift"], Poll(Mouse(), Keys.LeftShift));
        // The second Shift adds no press of its own, and below, letting the left one go gives no
        // release while the right one is still held.
        Assert.Equal(["+Tab"], Poll(Mouse(), Keys.LeftShift, Keys.RightShift, Keys.Tab));
        Assert.True(_stage.IsKeyDown("Shift"));
        Assert.Equal(["-Tab"], Poll(Mouse(), Keys.RightShift));
        Assert.Equal(["-Shift"], Poll(Mouse()));
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause_other_keys_do_not()
    {
        // Sorted, because the order of two keys found in the same snapshot is not part of what is
        // checked.
        Assert.Equal(["+LeftArrow", "+Space"], Poll(Mouse(), Keys.Left, Keys.Space).Order());
        // One millisecond short of the delay gives nothing, and the next one completes it. After
        // that first repeat the shorter wait is RepeatEveryMs.
        _now += KeyboardInput.RepeatDelayMs - 1;
        Assert.Empty(Poll(Mouse(), Keys.Left, Keys.Space));
        _now += 1;
        Assert.Equal(["+LeftArrow"], Poll(Mouse(), Keys.Left, Keys.Space));
        _now += KeyboardInput.RepeatEveryMs;
        Assert.Equal(["+LeftArrow"], Poll(Mouse(), Keys.Left, Keys.Space));
        Assert.Equal(["-LeftArrow", "-Space"], Poll(Mouse()).Order());
    }

    [Fact]
    public void The_right_button_is_held_from_a_press_on_the_picture_and_a_lost_window_lets_everything_go()
    {
        Assert.Empty(Poll(Mouse(500, 100, right: true))); // pressed beside the picture: not the game's
        // No release is heard either, because the press at x = 500, right of the 480 wide picture,
        // was never taken.
        Assert.Empty(Poll(Mouse(500, 100)));
        Assert.Equal(["+RightButton"], Poll(Mouse(240, 400, right: true)));
        Assert.Equal(["+UpArrow"], Poll(Mouse(500, 400, right: true), Keys.Up)); // still held off the picture
        Assert.True(_stage.IsKeyDown(KeyboardInput.RightButton));

        // Cleared by hand, since this part steps the stage without Poll.
        _heard.Log.Clear();
        _input.ReleaseAll(_stage);
        _stage.Step(1 / 60f);
        Assert.Equal(["-RightButton", "-UpArrow"], _heard.Log.Order());
        Assert.False(_stage.IsKeyDown("UpArrow"));
        Assert.Equal(["+UpArrow"], Poll(Mouse(), Keys.Up)); // a key still down when the window comes back is new
    }

    [Fact]
    public void Only_a_pointer_moved_on_the_desktop_counts_as_mouse_use()
    {
        Poll(Mouse(100, 100));
        int used = _stage.PointerActivity;
        // The window's idea of the pointer jumps (it just learnt where the pointer rests): no use.
        Poll(Mouse(240, 400));
        Assert.Equal(used, _stage.PointerActivity);
        // One pixel on the desktop is enough, and it adds exactly one to the count.
        _desk = new Point(11, 10);
        Poll(Mouse(241, 400));
        Assert.Equal(used + 1, _stage.PointerActivity);
    }

    private List<string> Events(params (string Key, bool Down)[] events)
    {
        _heard.Log.Clear();
        foreach (var (key, down) in events) _input.Key(key, down, _stage);
        // The keyboard state is empty on purpose: with keysFromEvents it does not release what the
        // events hold down, or a held arrow could not repeat on later calls.
        _input.Poll(new KeyboardState(), Mouse(), _viewport, _stage, keysFromEvents: true);
        _stage.Step(1 / 60f);
        return _heard.Log.ToList();
    }

    [Fact]
    public void Key_events_in_one_step_reach_the_game_in_their_order_and_a_modifier_first_holds_for_the_key()
    {
        var shiftSeen = new List<bool>();
        var watcher = _stage.CreateObject("watcher").AddComponent<ShiftWatcher>();
        watcher.Seen = shiftSeen;
        _stage.Step(1 / 60f);

        // A chord sent at once: Shift down, Tab down and up, Shift up, all before one step.
        Assert.Equal(["+Shift", "+Tab", "-Tab", "-Shift"], Events(("Shift", true), ("Tab", true), ("Tab", false), ("Shift", false)));
        // One entry, for the single Tab press. It is true although Shift's release was already
        // handed in before the step.
        Assert.Equal([true], shiftSeen);
        Assert.False(_stage.IsKeyDown("Shift"));
        // A window system's own repeat of a held key is no new press; a release without a press is nothing.
        Assert.Equal(["+Space"], Events(("Space", true), ("Space", true)));
        Assert.Equal(["-Space"], Events(("Space", false), ("Space", false)));
    }

    [Fact]
    public void An_arrow_from_events_repeats_on_our_clock_while_held()
    {
        Assert.Equal(["+LeftArrow"], Events(("LeftArrow", true)));
        _now += KeyboardInput.RepeatDelayMs;
        Assert.Equal(["+LeftArrow"], Events());
        _now += KeyboardInput.RepeatEveryMs - 1;
        Assert.Empty(Events());
        Assert.Equal(["-LeftArrow"], Events(("LeftArrow", false)));
        // A whole delay after the release brings nothing, so letting go also ends the repeat.
        _now += KeyboardInput.RepeatDelayMs;
        Assert.Empty(Events());
    }

    /// <summary>
    /// SDL gives keys without a character their scancode with bit 30 set, so 0x40000052 is scancode
    /// 0x52. Letter keys come as the small letter and leave as the capital.
    /// </summary>
    [Theory]
    [InlineData(27, "Escape")]
    [InlineData(9, "Tab")]
    [InlineData(0x40000052, "UpArrow")]
    [InlineData(0x400000E5, "Shift")]
    [InlineData('p', "P")]
    [InlineData(KeyboardInput.SdlF11, null)] // the host's own
    [InlineData(0x400000E0, null)]           // left Ctrl
    public void Sdl_key_codes_reach_the_game_by_the_same_names(int sym, string? name) =>
        Assert.Equal(name, KeyboardInput.SdlKeyName(sym));

    /// <summary>
    /// Asks the stage about Shift from inside the key handler, which shows the state at the moment
    /// Tab is heard rather than after the step.
    /// </summary>
    private sealed class ShiftWatcher : Component
    {
        public List<bool> Seen = new();
        public override void OnKey(string key)
        {
            if (key == "Tab") Seen.Add(stage.IsKeyDown("Shift"));
        }
    }
}

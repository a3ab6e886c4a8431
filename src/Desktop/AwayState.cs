namespace OrchardLink.Desktop;

/// <summary>
/// Whether the player is away from the game: the window minimised or without focus. On a phone the app pauses
/// when the player leaves for another app; on the desktop the player leaves by clicking another window (the
/// browser that "Go" opened), which takes the focus without minimising anything.
/// </summary>
public sealed class AwayState
{
    private bool _focused = true;
    private bool _minimised;

    public bool Away => !_focused || _minimised;

    /// <summary>The window's focus changed; true when that changed <see cref="Away"/>.</summary>
    public bool SetFocused(bool focused) => Change(() => _focused = focused);

    /// <summary>The window was minimised or restored; true when that changed <see cref="Away"/>.</summary>
    public bool SetMinimised(bool minimised) => Change(() => _minimised = minimised);

    private bool Change(Action set)
    {
        var before = Away;
        set();
        return Away != before;
    }
}

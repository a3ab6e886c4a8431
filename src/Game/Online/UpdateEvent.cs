namespace OrchardLink.Game.Online;

/// <summary>The result of an online configuration request, the data of "Event_UpdateComplete".</summary>
public class UpdateEvent
{
    public int type;

    /// <summary>"success" or "error".</summary>
    public string state;

    public UpdateEvent(string state, int type)
    {
        this.type = type;
        this.state = state;
    }

    public override string ToString() => state + " " + type;
}

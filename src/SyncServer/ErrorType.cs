/*
 * Numbers the inputs a request can be refused over, from 1 to 11 without repeats. Clients read
 * these values in the reply, so renumbering one changes its meaning for them.
 */
namespace OrchardLink.SyncServer;

/// <summary>The error types a refused request is answered with (<c>{"state":"error","error_type":N}</c>).</summary>
public static class ErrorType
{
    public const int Synctype = 1;
    public const int AppId = 2;
    public const int PhoneType = 3;
    public const int PhoneId = 4;
    public const int Ver = 5;
    public const int Gems = 6;
    public const int Score = 7;
    public const int StarRecord = 8;
    public const int ScoreRecord = 9;
    public const int DeviceText = 10;
    public const int Body = 11;
}

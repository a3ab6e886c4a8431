namespace OrchardLink.SyncServer;

/// <summary>A refused form: the error type for the reply and the reason for the log (no personal data in it).</summary>
public sealed record Refusal(int Type, string Reason);

namespace OrchardLink.SyncServer;

/// <summary>The device's own texts sent with progress requests and uploads.</summary>
public sealed record DeviceInfo(string Ratio, string PName, string Emails);

namespace OrchardLink.SyncServer;

/// <summary>A configuration request: which configuration version the game holds.</summary>
public sealed record ConfigRequest(string AppId, string PhoneType, int Ver) : SyncRequest(AppId, PhoneType);

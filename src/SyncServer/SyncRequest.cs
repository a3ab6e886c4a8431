namespace OrchardLink.SyncServer;

/// <summary>What a request asks, once its form has been checked.</summary>
public abstract record SyncRequest(string AppId, string PhoneType);

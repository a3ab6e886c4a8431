namespace OrchardLink.SyncServer;

/// <summary>A progress request: the device asking what the server holds for it.</summary>
public sealed record ProgressRequest(DeviceKey Key, DeviceInfo Info) : SyncRequest(Key.AppId, Key.PhoneType);

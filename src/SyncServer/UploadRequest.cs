namespace OrchardLink.SyncServer;

/// <summary>An upload: the device's progress to merge into what the server holds.</summary>
public sealed record UploadRequest(DeviceKey Key, Upload Upload) : SyncRequest(Key.AppId, Key.PhoneType);

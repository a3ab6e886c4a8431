using System.Security.Cryptography;
using System.Text;

namespace OrchardLink.SyncServer;

/// <summary>Which app, platform and device a request speaks for. Data is kept apart per app and platform.</summary>
public readonly record struct DeviceKey(string AppId, string PhoneType, string PhoneId)
{
    /// <summary>A short, stable tag for log lines: the device id itself never goes into a log.</summary>
    public string Tag => DeviceTag(PhoneId);

    public static string DeviceTag(string phoneId) =>
        "dev-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(phoneId)))[..8];
}

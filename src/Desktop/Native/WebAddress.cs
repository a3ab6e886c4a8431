namespace OrchardLink.Desktop.Native;

/// <summary>
/// The only addresses the desktop native side hands to the system browser: absolute http or https addresses
/// with a host, and nothing a shell or a helper script could read as more than one word.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    // Never read by a shell here (the address is one process argument), but the system's opener may be a
    // script; an address that needs any of these is refused rather than trusted to its quoting.
    private const string ShellCharacters = ";|&$`<>\"'\\(){}^";

    /// <summary>Checks <paramref name="text"/>; on success <paramref name="address"/> is the parsed address.</summary>
    public static bool TryParse(string? text, out Uri? address, out string reason)
    {
        address = null;
        if (string.IsNullOrEmpty(text))
        {
            reason = "empty";
            return false;
        }
        if (text.Length > MaxLength)
        {
            reason = "longer than " + MaxLength + " characters";
            return false;
        }
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "contains a space or control character";
                return false;
            }
            if (ShellCharacters.Contains(c))
            {
                reason = $"contains '{c}'";
                return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme {uri.Scheme} is not http or https";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            reason = "no host";
            return false;
        }
        address = uri;
        reason = "";
        return true;
    }
}

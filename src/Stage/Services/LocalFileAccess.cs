namespace OrchardLink.Stage.Services;

/// <summary>Local file reads shared by the real and the test client: only the data and resource folders.</summary>
internal static class LocalFileAccess
{
    public static string? Resolve(IFiles files, string pathOrUrl, out string? why)
    {
        why = null;
        var path = pathOrUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? pathOrUrl[7..] : pathOrUrl;
        if (path.Length == 0 || path.Contains('\0')) { why = "empty or invalid path"; return null; }
        string full;
        try
        {
            // Collapses ".." before the folder check, so "../x" is judged by where it ends up.
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(files.DataFolder, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "invalid path";
            return null;
        }
        if (Inside(full, files.DataFolder) || (files.ResourceFolder != null && Inside(full, files.ResourceFolder))) return full;
        why = "outside the data and resource folders";
        return null;
    }

    private static bool Inside(string full, string folder)
    {
        var root = Path.GetFullPath(folder);
        // Without the closing separator, "/database/x" would pass as inside "/data".
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}

namespace OrchardLink.Desktop;

internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("ORCHARD_TRACE") == "1";
    public static void Mark(string what)
    {
        if (On) Console.Error.WriteLine($"T {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} {what}");
    }
}

/*
 * Writes assembly loads and caller-named marks to standard error, stamped in Unix milliseconds,
 * when ORCHARD_TRACE is exactly 1.
 */
namespace OrchardLink.Desktop;

internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("ORCHARD_TRACE") == "1";
    public static void WatchLoads()
    {
        if (!On) return;
        // Loads before this call go unreported; a second call would double the lines.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            string n = e.LoadedAssembly.GetName().Name ?? "";
            Console.Error.WriteLine($"LOAD {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} {n}");
            // The handler runs during the load, so the stack shows what triggered it.
            if (n is "System.Linq.Expressions" or "System.Net.Http" or "System.Text.Json" or "System.Text.RegularExpressions" or "System.Reflection.Emit.Lightweight") Console.Error.WriteLine(Environment.StackTrace);
        };
    }

    public static void Mark(string what)
    {
        if (On) Console.Error.WriteLine($"T {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} {what}");
    }
}

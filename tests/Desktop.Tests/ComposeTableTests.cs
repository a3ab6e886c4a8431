/*
 * Checks on Linux that ComposeTable.WithoutLocaleTable points the variable at /dev/null just for
 * the length of its callback, whether that returns or throws.
 */
namespace OrchardLink.Desktop.Tests;

public class ComposeTableTests
{
    [SkippableFact]
    public void The_empty_table_is_given_only_while_the_window_system_starts()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // The null checks below hold only if the variable was unset to begin with.
        Skip.If(ComposeTable.Native(ComposeTable.Variable) != null, "XCOMPOSEFILE is set for this test run");

        string? during = ComposeTable.WithoutLocaleTable(() => ComposeTable.Native(ComposeTable.Variable));

        Assert.Equal("/dev/null", during);
        Assert.Null(ComposeTable.Native(ComposeTable.Variable));
        // Also when the start fails.
        Assert.Throws<InvalidOperationException>(() => ComposeTable.WithoutLocaleTable<int>(() => throw new InvalidOperationException()));
        Assert.Null(ComposeTable.Native(ComposeTable.Variable));
    }
}

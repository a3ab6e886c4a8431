/*
 * Checks on real files in a temporary folder that AtomicFile.Write either replaces the file at a
 * path completely or leaves it as it was. One test makes the callback fail after the temporary
 * file is written; the other puts a symbolic link at the path.
 */
using OrchardLink.Stage.Services;

namespace OrchardLink.Stage.Tests;

/// <summary>The one atomic write behind the settings, saved progress, the cache, window placement and screenshots.</summary>
public class AtomicFileTests
{
    [Fact]
    public void A_last_look_that_refuses_keeps_the_old_file_and_leaves_no_temp_file()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "shot.png");
        File.WriteAllText(path, "old");
        string? seenTemp = null;

        // Assert.Throws wants exactly IOException, so a failed content check inside the callback,
        // which throws another type, also fails the test.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, "new"u8.ToArray(), tmp =>
        {
            seenTemp = tmp;
            Assert.Equal("new", File.ReadAllText(tmp));
            throw new IOException("refused at the last look");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotNull(seenTemp);
        // Only the target may remain in the folder; a leftover temporary file would be listed as
        // well.
        Assert.Equal([path], Directory.GetFiles(dir.Path));
        AtomicFile.Write(path, "new"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_write_replaces_a_link_at_the_path_and_never_writes_through_it()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "precious.txt");
        File.WriteAllText(target, "keep me");
        var path = Path.Combine(dir.Path, "settings.json");
        File.CreateSymbolicLink(path, target);

        AtomicFile.Write(path, "{}"u8.ToArray());

        Assert.Equal("keep me", File.ReadAllText(target));
        // A null LinkTarget means an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("{}", File.ReadAllText(path));
    }
}

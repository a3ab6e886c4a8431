/*
 * Checks that pictures noted in one run are decoded ahead of time in the next. Remember writes a
 * hint into the data folder, Start on a new instance reads it, and Take hands over a picture for a
 * given name and mip level. The tests use the game's real assets with a fresh data folder each, so
 * only the hint a test sets up, or the packaged one, can have an effect.
 */
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

public sealed class PicturePrefetchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-prefetch-" + Guid.NewGuid().ToString("N"));
    private readonly DiskFiles _files;

    public PicturePrefetchTests()
    {
        // No test creates the data folder, yet one writes a hint straight into it, so the tests
        // rely on it existing once DiskFiles is constructed.
        _files = new DiskFiles(_dir, DiskFiles.FindResourceFolder(AppContext.BaseDirectory));
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Pictures_remembered_from_the_first_frame_are_ready_at_the_next_start_at_the_same_level_only()
    {
        Assert.True(_files.ResourceExists(Textures.ResourceName("pictures/menu_logo")), "the game's assets are not beside the tests");
        // The name is given twice to cover duplicates. It is remembered at level 1 although the
        // instance was built with 0.
        new PicturePrefetch(_files, 0).Remember(["pictures/menu_logo", "pictures/menu_logo"], 1);

        // The hint says which levels the pictures were made at; the window's guess gives way to it.
        var next = new PicturePrefetch(_files, 0);
        next.Start();
        Assert.Null(next.Take("pictures/menu_logo", 0)); // made for another window scale: not used
        // A new instance repeats the start, so the refused Take above cannot influence this one.
        // It too is built with 0, yet has the picture at level 1, as the hint says.
        var next2 = new PicturePrefetch(_files, 0);
        next2.Start();
        var levels = next2.Take("pictures/menu_logo", 1);
        Assert.NotNull(levels);
        // The prefetched data must equal what decoding the same file directly at level 1 gives.
        Assert.Equal(MipChain.Decode(File.ReadAllBytes(_files.ResolveResource(Textures.ResourceName("pictures/menu_logo"))!), 1).Data[0], levels!.Data[0]);
        Assert.Null(next2.Take("pictures/menu_logo", 1)); // handed over once
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_first_start_uses_the_packaged_list_only_when_asked_to(bool packaged, bool prefetched)
    {
        // Without this check, a missing list would let the case that expects no prefetch pass for
        // the wrong reason.
        Assert.True(_files.ResourceExists(PicturePrefetch.HintFile), "the packaged picture list is missing from the assets");
        var prefetch = new PicturePrefetch(_files, 1, packagedHint: packaged);
        prefetch.Start();
        Assert.Equal(prefetched, prefetch.Take("pictures/menu_background", 1) != null);
    }

    [Theory]
    [InlineData("pictures/no_such_picture\n\n   \n")]
    [InlineData("../../../../etc/passwd\n/etc/passwd\n")]
    [InlineData("\0\u00ff garbage")]
    public void A_hint_naming_nothing_usable_prefetches_nothing_and_breaks_nothing(string hint)
    {
        File.WriteAllText(Path.Combine(_dir, PicturePrefetch.HintFile), hint);
        var prefetch = new PicturePrefetch(_files, 1);
        prefetch.Start();
        // Asks for each line of the hint by name, blank ones included, which reach Take as an
        // empty string.
        foreach (string line in hint.Split('\n'))
            Assert.Null(prefetch.Take(line.Trim(), 1));
    }
}

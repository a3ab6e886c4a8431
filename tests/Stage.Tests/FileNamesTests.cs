/*
 * Checks FileNames against tables of accepted and refused names, then joins accepted relative
 * names to a folder through DiskFiles.SafeCombine. The plain and relative checks run over the same
 * rows, so a rule loosened in one of them shows up beside the other. The address check has its own
 * rows because it also limits the characters and the length. The last test works in a TempFolder
 * that is disposed when it ends.
 */
using OrchardLink.Stage.Services;

namespace OrchardLink.Stage.Tests;

/// <summary>The one set of name rules behind cache names, icon names, resource and data names and --play-sound.</summary>
public class FileNamesTests
{
    // name, plain (one file name), relative (plain names joined by '/')
    public static TheoryData<string, bool, bool> Names => new()
    {
        { "pear.png", true, true },
        { "config.txt", true, true },
        { "...", true, true },
        { "sounds/sfx_link", false, true },
        { "tiles/apple.png", false, true },
        { "", false, false },
        { " ", false, false },
        { ".", false, false },
        { "..", false, false },
        { "../secret.txt", false, false },
        { "tiles/../../secret.txt", false, false },
        { "sounds/../../x", false, false },
        { "tiles/../apple.png", false, false },
        { "./apple.png", false, false },
        { "/etc/passwd", false, false },
        { "..\\secret.txt", false, false },
        { "tiles\\apple.png", false, false },
        { "C:apple.png", false, false },
        { "C:\\x", false, false },
        { "tiles//apple.png", false, false },
        { "tiles/", false, false },
        { "a\0b", false, false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Plain_and_relative_names_follow_one_set_of_rules(string name, bool plain, bool relative)
    {
        // The reason must be empty exactly when the name passes, so a refusal that gives no reason
        // fails here just as a wrong verdict does.
        Assert.Equal(plain, FileNames.IsPlainName(name, out var plainWhy));
        Assert.Equal(plain, plainWhy.Length == 0);
        Assert.Equal(relative, FileNames.IsRelativeName(name, out var relativeWhy));
        Assert.Equal(relative, relativeWhy.Length == 0);
    }

    [Fact]
    public void A_missing_name_is_neither()
    {
        // Null is refused with a reason instead of throwing, and both checks must use the same
        // word for it.
        Assert.False(FileNames.IsPlainName(null, out var why));
        Assert.Equal("empty", why);
        Assert.False(FileNames.IsRelativeName(null, out why));
        Assert.Equal("empty", why);
    }

    [Theory]
    [InlineData("pear.png", true)]
    [InlineData("icon_2-b.png", true)]
    [InlineData(".hidden.png", false)]
    [InlineData("..", false)]
    [InlineData("a b.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a?b=1", false)]
    [InlineData("a%2Fb", false)]
    [InlineData("", false)]
    public void Address_names_are_plain_names_of_safe_characters(string name, bool ok)
    {
        Assert.Equal(ok, FileNames.IsAddressName(name));
        // Passing the address check must imply passing the plain one, so an address name can also
        // serve as a single file name.
        if (ok) Assert.True(FileNames.IsPlainName(name, out _));
    }

    [Fact]
    public void Address_names_stop_at_100_characters()
    {
        // Both sides of the limit: 100 allowed letters pass, and one more is refused on length
        // alone.
        Assert.True(FileNames.IsAddressName(new string('a', 100)));
        Assert.False(FileNames.IsAddressName(new string('a', 101)));
    }

    [Theory]
    [InlineData("tiles/apple.png")]
    [InlineData("device-id.txt")]
    public void A_relative_name_lands_inside_its_folder(string name)
    {
        using var dir = new TempFolder();
        var full = DiskFiles.SafeCombine(dir.Path, name);
        // SafeCombine returns an absolute path, so the folder is made absolute before the two are
        // compared.
        Assert.Equal(Path.Combine(Path.GetFullPath(dir.Path), name), full);
    }
}

/*
 * Checks which texts are accepted as web addresses and how an accepted one is handed to the
 * system's opener. The first two theories feed texts to the parser; the other tests parse a good
 * address and inspect the start info built from it. No process is started, so the rules for each
 * system can be checked on any machine.
 */
using OrchardLink.Desktop.Native;

namespace OrchardLink.Desktop.Tests.Native;

public sealed class WebAddressTests
{
    /// <summary>
    /// The cases fall into groups: other schemes, relative addresses, characters with a meaning to
    /// a shell, quotes and whitespace, and texts with no host. The "&amp;" case is refused although
    /// it is common in queries, while a single "id=" parameter passes below.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert('x')")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example/app")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/store/app")]
    [InlineData("store.example/app")]
    [InlineData("../app")]
    [InlineData("https://store.example/a;rm -rf ~")]
    [InlineData("https://store.example/$(reboot)")]
    [InlineData("https://store.example/`id`")]
    [InlineData("https://store.example/a|b")]
    [InlineData("https://store.example/?a=1&b=2")]
    [InlineData("https://store.example/a>out")]
    [InlineData("https://store.example/\"x\"")]
    [InlineData("https://store.example/a\nb")]
    [InlineData("https://store.example/a b")]
    [InlineData("http://")]
    [InlineData("")]
    public void Refuses_what_is_not_a_plain_web_address(string text)
    {
        Assert.False(WebAddress.TryParse(text, out var address, out var reason));
        Assert.Null(address);
        // A refusal has to carry a reason as well as a null address.
        Assert.NotEqual("", reason);
    }

    [Theory]
    [InlineData("https://store.example/app?id=com.orchard.link")]
    [InlineData("http://127.0.0.1:8765/")]
    [InlineData("HTTPS://Store.Example/Apps/Orchard-Link_2")]
    public void Takes_http_and_https_addresses(string text)
    {
        Assert.True(WebAddress.TryParse(text, out var address, out _));
        Assert.True(address!.Scheme is "http" or "https");
    }

    [Theory]
    [InlineData(SystemUrlLauncher.SystemKind.Linux, "xdg-open")]
    [InlineData(SystemUrlLauncher.SystemKind.MacOS, "open")]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell(SystemUrlLauncher.SystemKind system, string opener)
    {
        // The "?" and "#" parts must arrive unchanged inside the single argument.
        WebAddress.TryParse("https://store.example/app?id=com.orchard.link#top", out var address, out _);

        var info = SystemUrlLauncher.StartInfoFor(address!, system);

        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(["https://store.example/app?id=com.orchard.link#top"], info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList, so the string form has to stay
        // empty when the list is used.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void On_Windows_the_address_goes_to_the_shell_handler_with_no_command_line()
    {
        WebAddress.TryParse("https://store.example/app", out var address, out _);

        var info = SystemUrlLauncher.StartInfoFor(address!, SystemUrlLauncher.SystemKind.Windows);

        // With shell execution on, Windows opens FileName through the handler registered for its
        // scheme, so the address itself stands where a program name would.
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://store.example/app", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }
}

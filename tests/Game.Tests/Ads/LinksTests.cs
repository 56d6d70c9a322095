/*
 * Checks that Links.Open passes only http and https links to its opener, in normalised form, and
 * refuses other input by returning false. The opener is a static delegate, so the constructor
 * swaps in a list and Dispose puts the previous one back.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

public class LinksTests : IDisposable
{
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    readonly Action<string> before = Links.Opener;

    public LinksTests()
    {
        Log.EchoToConsole = false;
        Links.Opener = opened.Add;
    }

    public void Dispose() => Links.Opener = before;

    /// <summary>
    /// The expected text is the parsed link: outer spaces trimmed, an empty path made "/", an inner
    /// space escaped. Shell syntax such as $(reboot) stays inside the one string.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/a b ", "https://example.com/a%20b")]
    [InlineData("https://example.com/?q=1&r=$(reboot)", "https://example.com/?q=1&r=$(reboot)")]
    public void Http_and_https_links_open_as_one_argument(string link, string expected)
    {
        Assert.True(Links.Open(link));
        Assert.Equal([expected], opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://details?id=x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused(string? link)
    {
        Assert.False(Links.Open(link));
        Assert.Empty(opened);
    }

    [Fact]
    public void CustomInter_opens_the_given_link_and_closes_the_given_object()
    {
        new Runtime();
        var panel = new GameObject("HousePanel");
        var inter = panel.AddComponent<CustomInter>();
        inter.OpenURL("https://example.com/game");
        // The link arrives through Links.Opener, so CustomInter is subject to the same filter.
        Assert.Equal(["https://example.com/game"], opened);
        inter.CloseAd(panel);
        Assert.False(panel.ActiveSelf);
    }
}

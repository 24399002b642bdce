/*
 * Checks that http and https addresses reach the browser unchanged and that other text is refused
 * with a message and leaves no record of an opening.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.com/spring?a=1&b=2", true)]
    [InlineData("http://127.0.0.1:5080/HowToPlay/index.php?source=app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        // The desktop's browser makes the same check before it starts anything.
        Assert.Equal(opened, WebAddress.IsWeb(url));
        var browser = new RecordingBrowser();
        // Open reports success as an empty string, so a refusal is recognised by its text and not
        // by an exception.
        Assert.Equal(opened ? "" : WebAddress.NotWeb, browser.Open(url));
        Assert.Equal(opened ? [url] : [], browser.Opened);
    }
}

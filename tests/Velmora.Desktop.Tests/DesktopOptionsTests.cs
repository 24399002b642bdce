/*
 * Pins down what DesktopOptions.Parse makes of a command line: the values it falls back on, the
 * spellings it takes, what it adds to them, and what it refuses with an OptionsException. The
 * tests hand it an argument array directly, so no window, display or server is needed. They share
 * no state and can run in any order.
 */
namespace Velmora.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_are_a_1280_by_800_window_at_normal_speed_on_the_default_profile()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal(("default", 1280, 800, 1f, 0, null), (o.Profile, o.Width, o.Height, o.Speed, o.Frames, o.ScreenshotPath));
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The array mixes both spellings: "--profile", "alice" is two elements, while
        // "--frames=12" is one. The repeated --locate comes once in each spelling, and both values
        // must be kept in the order given.
        var o = DesktopOptions.Parse(["--profile", "alice", "--screenshot", "out/a.png", "--frames=12", "--speed", "8.5",
            "--width", "1024", "--height=700", "--font", "/x/Font.ttf", "--locate", "A", "--locate=B"]);
        Assert.Equal("alice", o.Profile);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal(8.5f, o.Speed);
        Assert.Equal((1024, 700), (o.Width, o.Height));
        Assert.Equal("/x/Font.ttf", o.FontPath);
        Assert.Equal(["A", "B"], o.Locate);
    }

    [Fact]
    public void The_server_address_always_ends_with_a_slash()
    {
        // One address lacks the slash and gets it; the other has it and must not end up with two.
        Assert.Equal("http://127.0.0.1:6000/", DesktopOptions.Parse(["--server", "http://127.0.0.1:6000"]).ServerUrl);
        Assert.Equal("https://play.example.org/game/", DesktopOptions.Parse(["--server=https://play.example.org/game/"]).ServerUrl);
    }

    [Fact]
    public void The_menu_is_the_default_and_the_menu_options_are_read()
    {
        var plain = DesktopOptions.Parse([]);
        Assert.Equal((false, false, null, null, null), (plain.Table, plain.ReportUi, plain.ServerUrl, plain.SiteUrl, plain.SignalScreenshotPath));
        var o = DesktopOptions.Parse(["--table", "--report-ui", "--site=https://velmora.example", "--screenshot-on-signal", "s.png"]);
        Assert.Equal((true, true, "https://velmora.example/", "s.png"), (o.Table, o.ReportUi, o.SiteUrl, o.SignalScreenshotPath));
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_takes_five_frames()
    {
        // With no screenshot asked for, Frames stays 0, as the defaults test shows.
        Assert.Equal(5, DesktopOptions.Parse(["--screenshot", "a.png"]).Frames);
    }

    [Theory]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", ".hidden")]
    [InlineData("--profile", "")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "-2")]
    [InlineData("--speed", "fast")]
    [InlineData("--speed", "NaN")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "1.5")]
    [InlineData("--width", "10")]
    [InlineData("--height", "tall")]
    [InlineData("--bogus", "1")]
    [InlineData("--server", "ftp://example.org/")]
    [InlineData("--server", "not a url")]
    [InlineData("--site", "javascript:alert(1)")]
    public void Unusable_values_are_refused_with_a_message(string option, string value)
    {
        // Assert.Throws wants exactly OptionsException, so a FormatException leaking out of number
        // parsing would fail here. "NaN" earns its own row because it parses as a float and every
        // ordering comparison with it is false.
        var ex = Assert.Throws<OptionsException>(() => DesktopOptions.Parse([option, value]));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void An_option_missing_its_value_is_refused()
    {
        Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--profile"]));
    }
}

namespace Velmora.Desktop.Tests;

/// <summary>Clicks on a window whose frames are slow: each acts once, even when it is pressed and released
/// while one frame is still being made.</summary>
public class SlowFrameWindowTests
{
    [Fact]
    public void A_short_click_inside_a_slow_frame_still_acts()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        // Each element takes 25 ms longer to draw: a frame of the start screen takes most of a second, so
        // a click held 150 ms is pressed and released inside one frame.
        using var menu = MenuDriver.Start(display, dir.Path, "http://127.0.0.1:9/", "--slow-draw-ms", "25");
        var window = Tools.WindowId(display);
        void ShortClick(string name)
        {
            var e = menu.WaitFor(name);
            Tools.Move(display, window, e.Left + e.W / 2, e.Top + e.H / 2);
            Thread.Sleep(1500); // the pointer's move is drawn (hover shade) before the press
            Tools.Xdotool(display, "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        }
        for (var round = 0; round < 3; round++)
        {
            ShortClick("SignInButton");
            menu.WaitFor("LoginButton", timeout: TimeSpan.FromSeconds(10));
            ShortClick("LogInBackButton");
            menu.WaitFor("SignInButton", timeout: TimeSpan.FromSeconds(10));
        }
    }
}

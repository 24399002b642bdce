/*
 * Drives the menu by mouse and keyboard in a real window and checks it by the elements the window
 * reports and by the pixels of its screenshots. Each test starts its own display, temporary
 * profile folder and MenuDriver. Jpeg paints a one-colour picture and IsOrange recognises that
 * colour later, so the share of orange pixels in an element's placement tells whether the picture
 * got there from the file or back from the server. The chooser test runs offline; the registering
 * and signing-in tests start a game server first.
 */
using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>The menu in the real window under Xvfb, against a real game server.</summary>
public class MenuWindowTests
{
    /// <summary>
    /// Writes me.jpg into the folder and returns its path. The colour sits well inside what
    /// IsOrange accepts, so small losses from JPEG encoding and scaling do not push it out.
    /// </summary>
    static string Jpeg(string dir)
    {
        using var surface = SKSurface.Create(new SKImageInfo(900, 600));
        surface.Canvas.Clear(new SKColor(250, 140, 20));
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        var path = Path.Combine(dir, "me.jpg");
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// The painted 250, 140, 20 clears these bounds by 50 in red, 40 on either side in green and 50
    /// in blue.
    /// </summary>
    static bool IsOrange((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 100 and < 180 && p.b < 70;

    [Fact]
    public void The_windows_own_chooser_opens_folders_and_a_chosen_picture_fills_the_form()
    {
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var pictures = Path.Combine(dir.Path, "pictures");
        var holiday = Path.Combine(pictures, "holiday");
        Directory.CreateDirectory(holiday);
        // The picture is moved, not copied, so it can be reached only by opening the holiday
        // folder; pictures itself holds that folder and a text file.
        File.Move(Jpeg(dir.Path), Path.Combine(holiday, "me.jpg"));
        var notes = Path.Combine(pictures, "notes.txt");
        File.WriteAllText(notes, "not a picture");

        // Offline: the form and its picture need no server.
        using var menu = MenuDriver.Start(display, dir.Path, "http://127.0.0.1:9/");
        HomeWindowTests.ClickFor(menu, "SignUpButton", s => HomeWindowTests.Has(s, "NameInputField"));
        menu.Click("PictureButton");
        // A file that is no picture is refused, and the field keeps the keyboard for the correction.
        menu.Type("PicturePathField", notes);
        menu.Key("Return");
        menu.WaitFor("PictureErrorText", e => e.Text.Length > 0);
        menu.TypeKeys("x");
        menu.WaitForText("PicturePathField", notes + "x");
        // The wrong path is rubbed out and the folder typed instead.
        Tools.Xdotool(display, "key", "--delay", "30", "--repeat", (notes.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "BackSpace");
        // One BackSpace went out for each character of the path and one for the x. Waiting for the
        // empty field keeps the folder from being typed behind leftovers.
        menu.WaitForText("PicturePathField", "");
        menu.TypeKeys(pictures);
        menu.WaitForText("PicturePathField", pictures);

        menu.Click("PictureBrowseButton");
        menu.WaitForText("FileChooserFolder", pictures);
        // notes.txt does lie in this folder, so its absence shows that the chooser leaves out
        // files that are not pictures.
        Assert.DoesNotContain(menu.Latest(), e => e.Text.Contains("notes.txt", StringComparison.Ordinal));
        menu.Click(menu.WaitFor("FileChooserFolderRow", e => e.Text.EndsWith("holiday", StringComparison.Ordinal)));
        menu.WaitForText("FileChooserFolder", holiday);
        var file = menu.WaitFor("FileChooserFileRow", e => e.Text == "me.jpg");
        // The preview is reported once its picture is made.
        var preview = menu.WaitFor("FileChooserPreview");
        Assert.True(WindowTests.Share(menu.Screenshot(), preview.Placement, IsOrange) > 0.5, "The file's preview is not drawn.");
        menu.Click(file);
        // One click on the file both takes the picture and closes the path field, with no OK
        // button pressed.
        menu.WaitForGone("PicturePathField");
        var viewer = menu.WaitFor("ppViewer");
        Thread.Sleep(300);
        Assert.True(WindowTests.Share(menu.Screenshot(), viewer.Placement, IsOrange) > 0.5, "The chosen picture is not shown in the form.");
        menu.Close();
    }

    [Fact]
    public async Task Registering_by_keyboard_with_a_typed_picture_path_opens_the_home_screen_and_the_next_start_signs_in()
    {
        await using var server = await GameServer.StartAsync();
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var picture = Jpeg(dir.Path);
        var email = $"win-{Guid.NewGuid():N}@example.com";

        // This block disposes the first window before the second starts. Both use the same display
        // and dir.Path, and the profile kept there is what signs the second one in.
        using (var menu = MenuDriver.Start(display, dir.Path, server.BaseUrl))
        {
            menu.WaitFor("OfflineButton");
            menu.Click("SignUpButton");
            menu.Type("EmailInputField", email);
            menu.Key("Tab");
            menu.TypeKeys("Win Dow");
            menu.Key("Tab");
            menu.TypeKeys("password123");
            // Address, name and password were typed with only Tab between them, so a wrong tab
            // order shows up here as text in the wrong field.
            menu.WaitForText("EmailInputField", email);
            menu.WaitForText("NameInputField", "Win Dow");
            // password123 has 11 characters, so the field must show 11 bullets instead of the
            // text.
            menu.WaitForText("RegisterPasswordInputField", new string('\u2022', 11));

            menu.Click("PictureButton");
            menu.Type("PicturePathField", picture);
            menu.Click("PictureOkButton");
            menu.WaitForGone("PictureOkButton");
            menu.Click("RegisterButton");

            menu.WaitForText("NameBox", "Win Dow");
            menu.WaitForText("TotalScore", "Total Score: 0");
            menu.WaitForText("GamesPlayed", "Games Played: 0");
            Assert.DoesNotContain(menu.Latest(), e => e.Name is "SignInButton" or "RegisterButton");
            var userImage = menu.WaitFor("UserImage");
            // The picture comes back from the server; give the download a moment.
            Thread.Sleep(1500);
            var shot = menu.Screenshot();
            Assert.True(WindowTests.Share(shot, userImage.Placement, IsOrange) > 0.4, "The home screen does not show the picked picture.");
            menu.Close();
        }

        using (var again = MenuDriver.Start(display, dir.Path, server.BaseUrl))
        {
            again.WaitForText("NameBox", "Win Dow");
            Assert.DoesNotContain(again.Latest(), e => e.Name == "SignInButton");
            again.Close();
        }
    }

    [Fact]
    public async Task Signing_in_by_keyboard_with_Enter_and_signing_out_from_the_settings_page()
    {
        await using var server = await GameServer.StartAsync();
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var email = $"key-{Guid.NewGuid():N}@example.com";
        // A user made through the server's own registration.
        using (var http = new HttpClient())
        {
            var form = new MultipartFormDataContent
            {
                { new StringContent("register"), "rtype" }, { new StringContent(email), "email" },
                { new StringContent("password123"), "password" }, { new StringContent("Kay Board"), "name" },
            };
            var png = new ByteArrayContent(new Velmora.Game.Platform.Picture(4, 4).EncodePng());
            png.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            form.Add(png, "imageFile", "imageFileName");
            var reply = await (await http.PostAsync(server.BaseUrl + "api/api.php", form)).Content.ReadAsStringAsync();
            // The API answers with the string "true", not a JSON boolean. Checking it here stops a
            // failed registration from surfacing later as a sign-in that times out.
            Assert.Contains("\"success\":\"true\"", reply);
        }

        using var menu = MenuDriver.Start(display, dir.Path, server.BaseUrl, "--width", "900", "--height", "700");
        menu.Click("SignInButton");
        // The form must put the focus in the address field by itself, as no field is clicked
        // before typing.
        menu.TypeKeys(email);
        menu.Key("Tab");
        menu.TypeKeys("password123");
        menu.Key("Return");
        menu.WaitForText("NameBox", "Kay Board");
        // Every reported element must lie inside the window; 901 and 701 leave one pixel of
        // tolerance at the right and bottom edges.
        foreach (var e in menu.Latest())
            Assert.True(e.Left >= 0 && e.Top >= 0 && e.Left + e.W <= 901 && e.Top + e.H <= 701, $"{e.Name} at {e} is outside the 900×700 window.");

        menu.Click("SettingsButton");
        menu.Click("LogoutButton");
        menu.WaitFor("SignInButton");
        Assert.DoesNotContain(menu.Latest(), e => e.Name == "NameBox");
        menu.Close();
    }
}

/*
 * Drives the menu scene through a MenuDevice and checks what a player would meet: which panels
 * show, where typed text goes, and how the menu gives way to the table and comes back. Each test
 * makes its own temporary folder and device, so no state passes from one to another. Clicks and
 * keys go in through the device and its engine's input, and results are read back from scene
 * elements by name. No test here starts a server behind the loopback address it passes in.
 */
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

public class MenuSceneTests
{
    [Fact]
    public void The_menu_holds_every_named_element_and_opens_on_the_start_screen()
    {
        using var dir = new TempFolder();
        var device = new MenuDevice("http://127.0.0.1:9/", dir.Path);
        string[] names =
        [
            "MenuContainer", "LoadingCanvas", "NoWifi", "LoginCanvas", "LogInPanel", "SignUpPanel", "ppViewer", "LoggedInCanvas",
            "Image", "PlayerName", "PlayerScore", "FriendsContent", "VerifyBtn", "FindFriendsButton", "SettingsPanel", "UserInfoPanel",
            "LoginPanel", "SignInButton", "SignUpButton", "OfflineButton", "LoginButton", "RegisterButton", "PictureButton",
            "PicturePathField", "PictureOkButton", "SettingsButton", "LogoutButton", "LoginEmailText", "EmailField",
            "PasswordInputField", "LoginErrorText", "RegisterEmailText", "RegisterNameText", "EmailInputField", "NameInputField",
            "RegisterPasswordInputField", "ErrorText", "NameBox", "GamesPlayed", "TotalScore", "UserImage",
        ];
        // The friend row's children come with each row.
        device.E(MenuNames.FriendsContent).Add(MenuSceneLayout.FriendRow(device.Engine.Services.Resources));
        // A name that the scene lacks comes back from Find as null, so a renamed or missing
        // element fails here.
        Assert.All(names, n => Assert.NotNull(device.Engine.Find(n)));
        Assert.NotNull(device.E(MenuNames.UserInfoPanel).Get<MenuManager>());
        Assert.NotNull(device.E(MenuNames.LoginPanel).Get<MenuManager>());
        Assert.True(device.Shown(MenuNames.LoginCanvas));
        foreach (var hidden in new[] { "LogInPanel", "SignUpPanel", "LoggedInCanvas", "SettingsPanel", "LoadingCanvas", "PicturePicker" })
            Assert.False(device.Shown(hidden), hidden);
        // NoWifi is judged by its opacity alone, which must be 0, and not by the Shown check used
        // for the panels above.
        Assert.Equal(0, device.E(MenuNames.NoWifi).Opacity);
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_Tab_moves_on_in_reading_order_and_Enter_submits()
    {
        using var dir = new TempFolder();
        var device = new MenuDevice("http://127.0.0.1:9/", dir.Path);
        var input = device.Engine.Input;
        device.Click(MenuNames.SignUpButton);
        Assert.Equal(MenuNames.EmailInputField, input.Focused?.Name);

        input.TypeText("ann@example.com");
        input.Key(EditKey.Tab);
        // The pasted line break must turn into a space: the name is read back below as "Ann Lee".
        input.Paste("Ann\nLee");
        input.Key(EditKey.Tab);
        input.TypeText("secret1");
        Assert.Equal(MenuNames.RegisterPasswordInputField, input.Focused?.Name);
        input.Key(EditKey.BackTab);
        Assert.Equal(MenuNames.NameInputField, input.Focused?.Name);
        // Focus is on the name field after BackTab, so the first Tab reaches the password and the
        // second wraps round to the e-mail field.
        input.Key(EditKey.Tab);
        input.Key(EditKey.Tab);
        Assert.Equal(MenuNames.EmailInputField, input.Focused?.Name);

        Assert.Equal("ann@example.com", device.Text(MenuNames.RegisterEmailText));
        Assert.Equal("Ann Lee", device.Text(MenuNames.RegisterNameText));
        // One bullet stands for each of the seven characters of "secret1"; the field's Shown text
        // must not give the password itself.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022\u2022", device.E(MenuNames.RegisterPasswordInputField).Field!.Shown);
        // The three text fields are filled but no picture was chosen, so the missing-picture
        // message is the sign that Enter submitted the form.
        input.Key(EditKey.Enter);
        Assert.Equal(MenuManager.MissingPicture, device.Text(MenuNames.ErrorText));
    }

    [Fact]
    public void The_offline_button_opens_the_table_and_its_quit_brings_the_menu_back()
    {
        using var dir = new TempFolder();
        var device = new MenuDevice("http://127.0.0.1:9/", dir.Path);
        device.Click(MenuNames.OfflineButton);
        device.Engine.RunFor(1);
        var game = device.Engine.GetScene(GameSceneLayout.SceneName);
        Assert.NotNull(game);
        Assert.Same(game, device.Engine.ActiveScene);
        Assert.False(device.Shown(MenuNames.MenuContainer));

        // The button's handler is called directly, without a pointer click, and the scene then
        // gets half a second to unload.
        device.Engine.Find("QuitButton")!.Button!.OnClick!();
        device.Engine.RunFor(0.5);
        Assert.Null(device.Engine.GetScene(GameSceneLayout.SceneName));
        Assert.Equal(MenuSceneLayout.SceneName, device.Engine.ActiveScene?.Name);
        Assert.True(device.Shown(MenuNames.LoginCanvas));
        Assert.False(device.Shown(MenuNames.LoggedInCanvas));
    }
}

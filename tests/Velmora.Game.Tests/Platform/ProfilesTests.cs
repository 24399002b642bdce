/*
 * Fixes the rules for profile names, where a profile's folder lies and how the command line picks
 * a profile. A name becomes a folder name, so the tests check that separators, dots and other odd
 * characters are refused both by IsValidName and by the methods that take a name. Environment
 * variables come from a lookup function passed by the test, which keeps the folder results
 * independent of the user's own settings.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class ProfilesTests
{
    [Theory]
    [InlineData("default", true)]
    [InlineData("alice-2", true)]
    [InlineData("Bob_X", true)]
    [InlineData("Zoë", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../other", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData(".hidden", false)]
    [InlineData("two words", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("~", false)]
    public void Only_letters_digits_dash_and_underscore_make_a_profile_name(string name, bool valid)
    {
        Assert.Equal(valid, Profiles.IsValidName(name));
        // The last part of the path must equal the name, so a valid name is used unaltered. The
        // lookup answers null, which also exercises the path without any variables set.
        if (valid) Assert.Equal(name, Path.GetFileName(Profiles.FolderFor(name, _ => null)));
        else Assert.Throws<ArgumentException>(() => Profiles.FolderFor(name));
    }

    [Fact]
    public void A_name_longer_than_the_limit_is_refused()
    {
        // The limit itself is allowed and one character more is not.
        Assert.True(Profiles.IsValidName(new string('a', Profiles.MaxNameLength)));
        Assert.False(Profiles.IsValidName(new string('a', Profiles.MaxNameLength + 1)));
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/velmora/profiles/bob")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/velmora/profiles/bob")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/velmora/profiles/bob")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/velmora/profiles/bob")] // invalid, ignored
    public void The_profile_folder_sits_under_the_users_data_directory(string? xdg, string home, string expected)
    {
        // The expected paths are Unix ones, so the rows say nothing on Windows.
        if (OperatingSystem.IsWindows()) return;
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };

        Assert.Equal(expected, Profiles.FolderFor("bob", Env));
    }

    [Fact]
    public void Opening_a_profile_creates_a_private_folder()
    {
        using var dir = new TempFolder();
        // Pointing XDG_DATA_HOME at the temporary folder keeps the test out of the real data
        // directory.
        var folder = Profiles.Open("carol", name => name == "XDG_DATA_HOME" ? dir.Path : null);

        Assert.Equal(dir["velmora/profiles/carol"], folder);
        Assert.True(Directory.Exists(folder));
        // Only the owner may read, write or enter the folder (mode 700). Windows has no such mode
        // to read.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments, which gives "default", as do arguments
    /// without --profile.
    /// </summary>
    [Theory]
    [InlineData("", "default")]
    [InlineData("--frames 3", "default")]
    [InlineData("--profile bob", "bob")]
    [InlineData("--screenshot x.png --profile=ann_2", "ann_2")]
    public void The_command_line_names_the_profile(string commandLine, string expected) =>
        Assert.Equal(expected, Profiles.NameFromArgs(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    /// <summary>
    /// An explicit --profile without a usable name must throw and not fall back to "default", or
    /// the player would end up in another profile unnoticed.
    /// </summary>
    [Theory]
    [InlineData("--profile")]
    [InlineData("--profile ../../etc")]
    [InlineData("--profile=")]
    public void A_missing_or_unsafe_profile_on_the_command_line_is_refused(string commandLine) =>
        Assert.Throws<ArgumentException>(() => Profiles.NameFromArgs(commandLine.Split(' ')));
}

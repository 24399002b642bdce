/*
 * Checks against real files in a temporary folder that FilePreferences keeps integers and strings,
 * holds the access token apart in encrypted form, and carries on when its files are damaged. Most
 * tests open a store through Open, change it or the files beneath it, and then build another
 * FilePreferences on the same folder to play the part of a restart. The two instances share only
 * the disk, and nothing is saved or disposed in between, so a change has to be on disk by the time
 * the setter or delete returns.
 */
using System.Text.Json;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class FilePreferencesTests
{
    /// <summary>
    /// Distinctive enough that a search of files and log lines cannot hit it by chance. The cut-off
    /// JSON case further down spells out the same text; change both together, or its check that the
    /// log stays free of the token proves nothing.
    /// </summary>
    const string Token = "tok-5f1c2a9e8b7d";

    /// <summary>
    /// The sink is attached before the store is constructed, so lines logged while the files are
    /// being loaded are caught as well.
    /// </summary>
    static (FilePreferences prefs, MemoryLogSink lines) Open(TempFolder dir)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (new FilePreferences(dir.Path, log), lines);
    }

    [Fact]
    public void Integers_and_texts_survive_a_restart_with_their_kinds()
    {
        using var dir = new TempFolder();
        var (prefs, _) = Open(dir);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", -42);
        prefs.SetString("fullname", "Zoë \"Z\" Ward");
        prefs.SetString("GameID", "");
        prefs.SetString("email", "old@x.y");
        prefs.SetString("email", "new@x.y");
        prefs.SetInt("Verified", 1);
        prefs.DeleteKey("Verified");

        var again = new FilePreferences(dir.Path);

        Assert.Equal(1, again.GetInt("loggedIn"));
        Assert.Equal(-42, again.GetInt("id"));
        Assert.Equal("Zoë \"Z\" Ward", again.GetString("fullname"));
        Assert.True(again.HasKey("GameID"));
        Assert.Equal("new@x.y", again.GetString("email"));
        Assert.False(again.HasKey("Verified"));
        // Absent keys and keys of the other kind read as the defaults.
        Assert.Equal(0, again.GetInt("Verified"));
        Assert.Equal("", again.GetString("loggedIn"));
        Assert.Equal(0, again.GetInt("fullname"));
        Assert.Equal(5, again.GetInt("missing", 5));
        // The getters cannot show how a value is stored, so the raw JSON is parsed to see that an
        // integer is a number there and not quoted text.
        using var file = JsonDocument.Parse(File.ReadAllBytes(again.FilePath));
        Assert.Equal(JsonValueKind.Number, file.RootElement.GetProperty("id").ValueKind);
        Assert.Equal(JsonValueKind.String, file.RootElement.GetProperty("fullname").ValueKind);
        // The search goes through subfolders, so the protected folder must be free of leftover
        // temporary files too.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Access_token_is_kept_encrypted_in_a_private_folder_and_read_back_through_the_same_key()
    {
        using var dir = new TempFolder();
        // A folder left open by someone else is closed down.
        var loose = Directory.CreateDirectory(dir[FilePreferences.ProtectedFolderName]);
        // The bits are rwxr-xr-x: group and others may list and enter the folder. The store has to
        // narrow an existing folder to its owner, not just create new ones that way. Windows has
        // no such mode, and setting it there throws.
        if (!OperatingSystem.IsWindows()) loose.UnixFileMode = (UnixFileMode)0b111_101_101;
        var (prefs, lines) = Open(dir);
        prefs.SetString("access_token", Token);
        prefs.SetInt("id", 7);

        Assert.Equal(Token, prefs.GetString("access_token"));
        Assert.DoesNotContain(Token, dir.AllFileText());
        // Even the name of the key stays out of the plain file.
        Assert.DoesNotContain("access_token", File.ReadAllText(prefs.FilePath));
        Assert.True(File.Exists(prefs.CredentialsPath));
        if (!OperatingSystem.IsWindows())
        {
            // Owner only, rwx------. The key ring folder is checked separately, because the mode
            // of the parent says nothing about its own.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(prefs.ProtectedDirectory));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.Combine(prefs.ProtectedDirectory, FilePreferences.KeyRingFolderName)));
        }

        var again = new FilePreferences(dir.Path);
        Assert.Equal(Token, again.GetString("access_token"));
        Assert.True(again.HasKey("access_token"));
        // The first instance's key ring must serve for encrypting again as well as for decrypting;
        // a third instance confirms the new value.
        again.SetString("access_token", "second");
        Assert.Equal("second", new FilePreferences(dir.Path).GetString("access_token"));
        Assert.DoesNotContain(lines.Lines, l => l.Contains(Token));
    }

    [Fact]
    public void DeleteAll_wipes_the_plain_keys_and_the_protected_token()
    {
        using var dir = new TempFolder();
        var (prefs, _) = Open(dir);
        prefs.SetString("access_token", Token);
        prefs.SetInt("loggedIn", 1);

        prefs.DeleteAll();

        Assert.False(prefs.HasKey("access_token"));
        Assert.False(prefs.HasKey("loggedIn"));
        // The credentials file itself has to go, not merely lose its entry.
        Assert.False(File.Exists(prefs.CredentialsPath));
        var again = new FilePreferences(dir.Path);
        Assert.Equal("", again.GetString("access_token"));
        Assert.Equal(0, again.GetInt("loggedIn"));
    }

    [Fact]
    public void A_plain_token_from_an_earlier_installation_is_moved_into_protected_storage_once()
    {
        using var dir = new TempFolder();
        // In this raw string single braces are JSON and double braces insert Token. The file is
        // written before the store exists, so that the store finds the token among the plain keys.
        File.WriteAllText(dir[FilePreferences.FileName], $$"""{"access_token": "{{Token}}", "id": 7, "fullname": "Ann Lee"}""");

        var (prefs, lines) = Open(dir);

        Assert.Equal(Token, prefs.GetString("access_token"));
        Assert.Equal(7, prefs.GetInt("id"));
        Assert.DoesNotContain(Token, File.ReadAllText(prefs.FilePath));
        Assert.DoesNotContain(Token, dir.AllFileText());
        Assert.Contains(lines.Lines, l => l.Contains("moving \"access_token\""));
        Assert.DoesNotContain(lines.Lines, l => l.Contains(Token));

        // The plain copy is gone by now, so the token can only come from protected storage. The
        // name shows that rewriting the plain file kept its other keys.
        var again = new FilePreferences(dir.Path);
        Assert.Equal(Token, again.GetString("access_token"));
        Assert.Equal("Ann Lee", again.GetString("fullname"));
    }

    /// <summary>
    /// The array case is valid JSON, so parsing alone is not enough: the root must be an object.
    /// </summary>
    [Theory]
    [InlineData("{\"loggedIn\": 1, \"access_token\": \"tok-5f1c2a9e8b7d")] // cut off mid-write
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u00ff\u00fe garbage")]
    public void An_unreadable_preferences_file_is_moved_aside_and_logged_not_a_crash(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir[FilePreferences.FileName], content);

        var (prefs, lines) = Open(dir);

        // Nothing is salvaged from a damaged file: the first case holds loggedIn 1 ahead of the
        // cut, yet 0 is read.
        Assert.Equal(0, prefs.GetInt("loggedIn"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, FilePreferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(lines.Lines, l => l.StartsWith("ERROR") && l.Contains(aside));
        Assert.DoesNotContain(lines.Lines, l => l.Contains(Token));
        prefs.SetInt("loggedIn", 1);
        Assert.Equal(1, new FilePreferences(dir.Path).GetInt("loggedIn"));
    }

    [Fact]
    public void A_token_whose_key_ring_is_gone_reads_as_absent_and_is_logged()
    {
        using var dir = new TempFolder();
        var (prefs, _) = Open(dir);
        prefs.SetString("access_token", Token);
        prefs.SetInt("id", 7);
        // The credentials file stays behind, holding a token that can no longer be decrypted.
        Directory.Delete(Path.Combine(prefs.ProtectedDirectory, FilePreferences.KeyRingFolderName), recursive: true);

        var (again, lines) = Open(dir);

        Assert.Equal("", again.GetString("access_token"));
        Assert.Equal(7, again.GetInt("id"));
        Assert.Contains(lines.Lines, l => l.StartsWith("ERROR") && l.Contains("access_token"));
        // Storing a token again must work with the old ring gone, and the result must be readable
        // by the next instance.
        again.SetString("access_token", "fresh");
        Assert.Equal("fresh", new FilePreferences(dir.Path).GetString("access_token"));
    }

    [Fact]
    public void A_corrupt_credentials_file_is_moved_aside_and_the_plain_keys_still_load()
    {
        using var dir = new TempFolder();
        var (prefs, _) = Open(dir);
        prefs.SetString("access_token", Token);
        prefs.SetInt("id", 7);
        File.WriteAllText(prefs.CredentialsPath, "{not json");

        var (again, lines) = Open(dir);

        Assert.Equal("", again.GetString("access_token"));
        Assert.Equal(7, again.GetInt("id"));
        // The damaged file is set aside inside the protected folder, not next to the plain
        // preferences.
        Assert.Single(Directory.GetFiles(again.ProtectedDirectory, FilePreferences.CredentialsFileName + ".corrupt-*"));
        Assert.Contains(lines.Lines, l => l.StartsWith("ERROR"));
    }
}

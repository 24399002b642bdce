using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>A profile folder that cannot be written is reported as such, not as one another window holds.</summary>
public class ProfileFolderWindowTests
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {error}");
    }

    /// <summary>Makes <paramref name="folder"/> unwritable in the way <paramref name="reason"/> names: a
    /// small file system filled to the brim, or one mounted read-only (root cannot be kept out of a folder
    /// by its mode); without root, the folder's mode makes it read-only. Returns how to undo it.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static Action Break(string folder, string reason)
    {
        if (!IsRoot)
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return () => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Run("mount", "-t", "tmpfs", "-o", reason == "read-only" ? "ro,size=256k" : "size=256k", "tmpfs", folder);
        if (reason == "disk full")
        {
            using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
            var block = new byte[4096];
            try { while (true) { filler.Write(block); filler.Flush(); } }
            catch (IOException) { }
        }
        return () => Run("umount", folder);
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("disk full")]
    public void A_profile_folder_that_cannot_be_written_says_so_and_why(string reason)
    {
        // A full file system needs a mount, which needs root; the modes are Unix ones.
        if (OperatingSystem.IsWindows() || (reason == "disk full" && !IsRoot)) return;
        using var display = XDisplay.Start();
        using var dir = new TempDir();
        var profile = Directory.CreateDirectory(Path.Combine(dir.Path, "velmora", "profiles", "default")).FullName;
        var undo = Break(profile, reason);
        try
        {
            using var app = DesktopApp.Start(display, dir.Path, "--table");
            Assert.True(app.WaitForExit(StartTimeout), "The window did not stop.\n" + app.Output);
            Assert.Equal(4, app.ExitCode);
            Assert.Contains($"The profile folder {profile} cannot be written: {reason}", app.Output);
            Assert.DoesNotContain("in use by another", app.Output);
        }
        finally
        {
            undo();
        }
    }
}

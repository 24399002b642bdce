namespace Velmora.Server.Hosting;

/// <summary>
/// The data folder, the database and the outbox hold password hashes and live reset links: the
/// server creates them readable by its own user only (folders 0700, files 0600).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, Folder);
    }

    /// <summary>Narrows the mode of a folder made earlier (by hand, or by an older server) to this user only.</summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((System.IO.File.GetUnixFileMode(path) & ~Folder) != 0) System.IO.File.SetUnixFileMode(path, Folder);
    }

    /// <summary>Opens a new file for writing, readable by this user only.</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = File;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Creates the SQLite file (SQLite gives its -wal and -shm files the same mode) or narrows the
    /// mode of one created earlier.
    /// </summary>
    public static void PrepareDatabase(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!System.IO.File.Exists(file)) Create(file).Dispose();
        foreach (var path in new[] { file, file + "-wal", file + "-shm" })
            if (System.IO.File.Exists(path)) System.IO.File.SetUnixFileMode(path, File);
    }
}

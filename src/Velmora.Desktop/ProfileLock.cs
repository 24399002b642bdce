namespace Velmora.Desktop;

/// <summary>
/// One window per profile: the window holds an exclusive lock on a file in the profile folder for as
/// long as it runs, so a second window on the same profile can tell and stop before the two write over
/// each other's preferences and log. The system drops the lock when the process ends, however it ends.
/// Taking the lock also writes to the folder, so a folder that cannot be written (a full disk, a
/// read-only folder) is told apart from one that another window holds.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FileName = "velmora.lock";

    readonly FileStream stream;

    ProfileLock(FileStream stream) => this.stream = stream;

    /// <summary>The outcome of <see cref="Take"/>: the lock, or that another window holds it, or why the
    /// folder cannot be written ("disk full", "read-only", or the system's own words).</summary>
    public readonly record struct Outcome(ProfileLock? Lock, bool InUse, string? CannotWrite);

    /// <summary>Takes the profile's lock and writes this process's id into it.</summary>
    public static Outcome Take(string profileDirectory)
    {
        var path = Path.Combine(profileDirectory, FileName);
        FileStream stream;
        try
        {
            // Unbuffered: a write that fails fails here, not again when the stream is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return IsHeldElsewhere(ex) ? new Outcome(null, true, null) : new Outcome(null, false, Reason(ex));
        }
        try
        {
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            // To the disk itself: a full disk answers here, not later when the preferences are saved.
            stream.Flush(flushToDisk: true);
            return new Outcome(new ProfileLock(stream), false, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { stream.Dispose(); }
            catch (IOException) { }
            return new Outcome(null, false, Reason(ex));
        }
    }

    /// <summary>The message of a profile folder that cannot be written.</summary>
    public static string CannotWriteMessage(string profileDirectory, string reason) =>
        $"The profile folder {profileDirectory} cannot be written: {reason}";

    // The error numbers as .NET reports them: errno on Unix, the Win32 error on Windows.
    const int EAGAIN = 11, EACCES = 13, EPERM = 1, ENOSPC = 28, EROFS = 30, EDQUOT = 122;
    const int WinSharingViolation = 32, WinLockViolation = 33, WinDiskFull = 112, WinHandleDiskFull = 39, WinWriteProtect = 19, WinAccessDenied = 5;

    static int Code(Exception ex) => ex.HResult & 0xFFFF;

    static bool IsHeldElsewhere(Exception ex) => ex is IOException && (OperatingSystem.IsWindows()
        ? Code(ex) is WinSharingViolation or WinLockViolation
        : Code(ex) == EAGAIN);

    static string Reason(Exception ex)
    {
        if (ex is UnauthorizedAccessException) return "read-only";
        var code = Code(ex);
        if (OperatingSystem.IsWindows())
            return code switch
            {
                WinDiskFull or WinHandleDiskFull => "disk full",
                WinWriteProtect or WinAccessDenied => "read-only",
                _ => ex.Message,
            };
        return code switch
        {
            ENOSPC or EDQUOT => "disk full",
            EROFS or EACCES or EPERM => "read-only",
            _ => ex.Message,
        };
    }

    public void Dispose() => stream.Dispose();
}

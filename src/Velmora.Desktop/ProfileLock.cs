namespace Velmora.Desktop;

/// <summary>
/// One window per profile: the window holds an exclusive lock on a file in the profile folder for as
/// long as it runs, so a second window on the same profile can tell and stop before the two write over
/// each other's preferences and log. The system drops the lock when the process ends, however it ends.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FileName = "velmora.lock";

    readonly FileStream stream;

    ProfileLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the profile's lock, or none when another window holds it.</summary>
    public static ProfileLock? TryTake(string profileDirectory)
    {
        var path = Path.Combine(profileDirectory, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new ProfileLock(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}

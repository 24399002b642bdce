using System.Diagnostics;

namespace Velmora.Desktop;

/// <summary>Helpers for the desktop's own programs: found on PATH, started with an argument list (never a shell).</summary>
internal static class DesktopProcesses
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static ProcessStartInfo Info(string path, IEnumerable<string> args, bool readOutput)
    {
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = readOutput, RedirectStandardError = readOutput };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

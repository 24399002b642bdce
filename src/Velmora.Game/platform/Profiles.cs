using System.Text;

namespace Velmora.Game.Platform;

/// <summary>
/// Profile folders: one per <c>--profile NAME</c> (default "default"), each holding that user's
/// preferences, log and analytics, under <c>$XDG_DATA_HOME/velmora/profiles/NAME</c>
/// (<c>~/.local/share/velmora/profiles/NAME</c> when XDG_DATA_HOME is unset).
/// </summary>
public static class Profiles
{
    public const string DefaultName = "default";
    public const string Option = "--profile";
    public const int MaxNameLength = 64;

    /// <summary>A profile name is one folder name: letters, digits, '-' and '_' only, so it cannot
    /// leave the profiles folder or name a hidden or special entry.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (var rune in name.EnumerateRunes())
            if (!Rune.IsLetter(rune) && !Rune.IsDigit(rune) && rune.Value != '-' && rune.Value != '_') return false;
        return true;
    }

    /// <summary>The folder that holds every profile. <paramref name="environment"/> reads environment
    /// variables (the process environment when none is given).</summary>
    public static string Root(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string dataHome;
        var xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) dataHome = xdg;
        else if (OperatingSystem.IsWindows()) dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("Neither XDG_DATA_HOME nor HOME is set; no place for the profile folders.");
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "velmora", "profiles");
    }

    /// <summary>The folder of profile <paramref name="name"/> (not created).</summary>
    public static string FolderFor(string name, Func<string, string?>? environment = null)
    {
        if (!IsValidName(name))
            throw new ArgumentException($"Invalid profile name \"{name}\": use 1 to {MaxNameLength} letters, digits, '-' or '_'.", nameof(name));
        return Path.Combine(Root(environment), name);
    }

    /// <summary>The folder of profile <paramref name="name"/>, created if missing (0700 on Unix).</summary>
    public static string Open(string name, Func<string, string?>? environment = null)
    {
        var folder = FolderFor(name, environment);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>The profile named by <c>--profile NAME</c> or <c>--profile=NAME</c> in the command line,
    /// or <see cref="DefaultName"/>. A missing or invalid name is an <see cref="ArgumentException"/>.</summary>
    public static string NameFromArgs(IReadOnlyList<string> args)
    {
        var name = DefaultName;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{Option} needs a name.", nameof(args));
                name = args[++i];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal)) name = args[i][(Option.Length + 1)..];
            else continue;
            if (!IsValidName(name))
                throw new ArgumentException($"Invalid profile name \"{name}\": use 1 to {MaxNameLength} letters, digits, '-' or '_'.", nameof(args));
        }
        return name;
    }
}

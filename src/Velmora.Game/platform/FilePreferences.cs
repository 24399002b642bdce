using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;

namespace Velmora.Game.Platform;

/// <summary>
/// Preferences kept in one JSON file in the profile folder. Integers are stored as JSON numbers and
/// texts as JSON strings; every change is written at once, atomically (temporary file, then rename).
/// The sign-in token (<see cref="AccessTokenKey"/>) never goes into that file: it is encrypted with
/// ASP.NET Core Data Protection and kept in the profile's protected folder, next to the key ring.
/// A file that cannot be read is moved aside and logged; the preferences then start empty.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";
    public const string ProtectedFolderName = "protected";
    public const string KeyRingFolderName = "keys";
    public const string CredentialsFileName = "credentials.json";
    public const string AccessTokenKey = "access_token";

    /// <summary>Fixed, so every build and install location shares one key ring per profile.</summary>
    public const string ApplicationName = "Ultimate Velmora";
    const string Purpose = "Velmora.Preferences.Credentials.v1";

    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly HashSet<string> ProtectedKeys = new(StringComparer.Ordinal) { AccessTokenKey };

    readonly Lock gate = new();
    readonly Log? log;
    readonly IDataProtector protector;
    // Values are boxed int or string. A protected key may sit in `plain` only while it waits to be
    // moved out of a plain file written by an earlier installation.
    readonly SortedDictionary<string, object> plain = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, object> secret = new(StringComparer.Ordinal);
    bool plainDirty;
    bool secretDirty;

    public FilePreferences(string profileDirectory, Log? log = null)
    {
        this.log = log;
        Directory = Path.GetFullPath(profileDirectory);
        FilePath = Path.Combine(Directory, FileName);
        ProtectedDirectory = Path.Combine(Directory, ProtectedFolderName);
        CredentialsPath = Path.Combine(ProtectedDirectory, CredentialsFileName);
        var keyRing = Path.Combine(ProtectedDirectory, KeyRingFolderName);

        System.IO.Directory.CreateDirectory(Directory);
        CreatePrivateFolder(ProtectedDirectory);
        CreatePrivateFolder(keyRing);

        var services = new ServiceCollection();
        services.AddDataProtection()
            .SetApplicationName(ApplicationName)
            .PersistKeysToFileSystem(new DirectoryInfo(keyRing));
        protector = services.BuildServiceProvider().GetRequiredService<IDataProtectionProvider>().CreateProtector(Purpose);

        lock (gate)
        {
            LoadPlain();
            LoadSecret();
            MoveLegacyPlainSecrets();
        }
    }

    /// <summary>The profile folder.</summary>
    public string Directory { get; }

    /// <summary>The plain preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Folder (0700 on Unix) holding the key ring and the encrypted credentials.</summary>
    public string ProtectedDirectory { get; }

    public string CredentialsPath { get; }

    // ---- IPreferences ------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Lookup(key) is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Lookup(key) is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (gate) return Lookup(key) != null;
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (IsProtected(key))
            {
                if (secret.Remove(key)) { secretDirty = true; PersistSecret(); }
                if (plain.Remove(key)) { plainDirty = true; PersistPlain(); }
            }
            else if (plain.Remove(key))
            {
                plainDirty = true;
                PersistPlain();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            plain.Clear();
            secret.Clear();
            plainDirty = secretDirty = true;
            PersistSecret();
            PersistPlain();
        }
    }

    /// <summary>Writes whatever an earlier write could not (changes are otherwise written at once).</summary>
    public void Save()
    {
        lock (gate)
        {
            if (secretDirty) PersistSecret();
            if (plainDirty) PersistPlain();
        }
    }

    // ---- in memory -----------------------------------------------------------------------------

    static bool IsProtected(string key) => ProtectedKeys.Contains(key);

    object? Lookup(string key)
    {
        if (IsProtected(key)) return secret.GetValueOrDefault(key) ?? plain.GetValueOrDefault(key);
        return plain.GetValueOrDefault(key);
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (IsProtected(key))
            {
                var stale = plain.Remove(key);
                if (stale) plainDirty = true;
                if (!Equals(secret.GetValueOrDefault(key), value))
                {
                    secret[key] = value;
                    secretDirty = true;
                    PersistSecret();
                }
                if (plainDirty) PersistPlain();
                return;
            }
            if (Equals(plain.GetValueOrDefault(key), value)) return;
            plain[key] = value;
            plainDirty = true;
            PersistPlain();
        }
    }

    // ---- loading -------------------------------------------------------------------------------

    void LoadPlain()
    {
        if (ReadJsonObject(FilePath, "preferences") is not { } root) return;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.String:
                    plain[property.Name] = property.Value.GetString()!;
                    break;
                case JsonValueKind.Number when property.Value.TryGetInt32(out var i):
                    plain[property.Name] = i;
                    break;
                default:
                    log?.Error($"Preferences: ignored the entry \"{property.Name}\" of {FilePath}: it is neither an integer nor a text.");
                    break;
            }
        }
    }

    void LoadSecret()
    {
        if (ReadJsonObject(CredentialsPath, "protected preferences") is not { } root) return;
        foreach (var property in root.EnumerateObject())
        {
            object? value = null;
            if (property.Value.ValueKind == JsonValueKind.String)
            {
                try
                {
                    value = DecodeValue(protector.Unprotect(property.Value.GetString()!));
                }
                catch (CryptographicException)
                {
                    // The key ring was lost or replaced; the value cannot come back.
                }
                catch (JsonException)
                {
                }
            }
            if (value == null)
            {
                log?.Error($"Preferences: the protected value of \"{property.Name}\" could not be decrypted and was dropped.");
                secretDirty = true;
                continue;
            }
            secret[property.Name] = value;
        }
        if (secretDirty) PersistSecret();
    }

    /// <summary>An earlier installation kept the token in the plain file: move it into protected storage.</summary>
    void MoveLegacyPlainSecrets()
    {
        var moved = false;
        foreach (var key in ProtectedKeys)
        {
            if (!plain.TryGetValue(key, out var value)) continue;
            secret[key] = value;
            moved = true;
            log?.Info($"Preferences: moving \"{key}\" from the plain file into protected storage.");
        }
        if (!moved) return;
        secretDirty = true;
        // The plain copy is removed only once the protected copy is safely on disk (PersistSecret).
        PersistSecret();
    }

    /// <summary>The file's top-level object, or none when it is missing; an unreadable file is moved aside.</summary>
    JsonElement? ReadJsonObject(string path, string what)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences: could not read the {what} file {path}: {ex.GetType().Name}.");
            return null;
        }
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            problem = $"the top level is {doc.RootElement.ValueKind}, not an object";
        }
        catch (JsonException ex)
        {
            // The message is left out: it may quote a piece of the file.
            problem = $"malformed JSON at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}";
        }
        MoveAside(path, what, problem);
        return null;
    }

    void MoveAside(string path, string what, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            log?.Error($"Preferences: the {what} file {path} could not be read ({problem}); moved it to {aside} and started without it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences: the {what} file {path} could not be read ({problem}) nor moved aside ({ex.GetType().Name}); started without it.");
        }
    }

    // ---- writing -------------------------------------------------------------------------------

    void PersistPlain()
    {
        try
        {
            WriteAtomic(FilePath, Encode(plain, v => v));
            plainDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences: could not write {FilePath}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    void PersistSecret()
    {
        try
        {
            if (secret.Count == 0)
            {
                if (File.Exists(CredentialsPath)) File.Delete(CredentialsPath);
            }
            else
            {
                CreatePrivateFolder(ProtectedDirectory);
                WriteAtomic(CredentialsPath, Encode(secret, v => protector.Protect(EncodeValue(v))));
            }
            secretDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // Never fall back to the plain file: the value stays in memory until a later write succeeds.
            log?.Error($"Preferences: could not write the protected preferences: {ex.GetType().Name}.");
            return;
        }
        var legacy = false;
        foreach (var key in ProtectedKeys) legacy |= plain.Remove(key);
        if (legacy)
        {
            plainDirty = true;
            PersistPlain();
        }
    }

    static byte[] Encode(SortedDictionary<string, object> values, Func<object, object> map)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, raw) in values)
            {
                switch (map(raw))
                {
                    case int i: json.WriteNumber(key, i); break;
                    case string s: json.WriteString(key, s); break;
                }
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>A protected value keeps its kind: it is encrypted as a JSON number or string.</summary>
    static string EncodeValue(object value) => value switch
    {
        int i => JsonSerializer.Serialize(i),
        _ => JsonSerializer.Serialize((string)value),
    };

    static object? DecodeValue(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.ValueKind switch
        {
            JsonValueKind.String => doc.RootElement.GetString(),
            JsonValueKind.Number when doc.RootElement.TryGetInt32(out var i) => i,
            _ => null,
        };
    }

    static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(path);
            return;
        }
        System.IO.Directory.CreateDirectory(path, PrivateFolder);
        // An existing folder keeps its mode through CreateDirectory: tighten it.
        if (File.GetUnixFileMode(path) != PrivateFolder) File.SetUnixFileMode(path, PrivateFolder);
    }
}

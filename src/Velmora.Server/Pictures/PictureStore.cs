using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Velmora.Server.Api;
using Velmora.Server.Storage;

namespace Velmora.Server.Pictures;

/// <summary>
/// Uploaded profile pictures live in the database, not on one machine's disk, so every server
/// process behind a load balancer can serve them. Their names are random and never reused.
/// </summary>
public sealed partial class PictureStore(Database db, string dataDir)
{
    public const int MaxBytes = 2 * 1024 * 1024;
    public const string UploadFolder = "pictures/uploads";

    [GeneratedRegex("^u[0-9]{1,10}-[0-9a-f]{32}\\.png$")]
    private static partial Regex UploadName();

    [GeneratedRegex("^avatar[0-9]{1,2}\\.png$")]
    private static partial Regex StockName();

    /// <summary>
    /// Reads an uploaded picture part and returns the PNG to store: the upload decoded (within the
    /// pixel budget) and encoded anew, at most <see cref="PictureNormaliser.MaxSide"/> pixels a side,
    /// so every device that shows it decodes a small, well-formed picture.
    /// </summary>
    public static async Task<byte[]> ReadUploadAsync(IFormFile? file)
    {
        if (file is null) throw new ApiRefusal("Please choose a profile picture.");
        if (file.Length == 0) throw new ApiRefusal("The picture is empty.");
        if (file.Length > MaxBytes) throw new ApiRefusal("The picture is too large (at most 2 MB).");
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes);
        return await PictureNormaliser.NormaliseAsync(bytes);
    }

    /// <summary>Stores the user's new picture in the current unit of work, replacing the old one; returns its path.</summary>
    public static async ValueTask<string> SaveAsync(DbSession s, int userId, byte[] png, long now)
    {
        var path = $"{UploadFolder}/u{userId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))}.png";
        await s.ExecuteAsync("DELETE FROM pictures WHERE user_id = @u", new DbArg("u", userId));
        await s.ExecuteAsync("INSERT INTO pictures (path, user_id, bytes, created_at) VALUES (@p, @u, @b, @t)",
            new DbArg("p", path), new DbArg("u", userId), new DbArg("b", png), new DbArg("t", now));
        return path;
    }

    /// <summary>The bytes of a picture under "pictures/…", or null when there is none by that name.</summary>
    public async Task<byte[]?> LoadAsync(string relative)
    {
        var slash = relative.LastIndexOf('/');
        if (slash < 0) return null;
        var folder = relative[..slash];
        var name = relative[(slash + 1)..];
        if (folder == "uploads" && UploadName().IsMatch(name))
        {
            var bytes = await db.ReadAsync(s => s.QueryAsync("SELECT bytes FROM pictures WHERE path = @p", r => r.Bytes(0), new DbArg("p", $"{UploadFolder}/{name}")));
            return bytes.Count == 0 ? null : bytes[0];
        }
        // Only fixed stock names are looked up on disk; nothing from the address reaches a path unchecked.
        if (folder == "profile_pictures" && StockName().IsMatch(name))
        {
            var file = Path.Combine(dataDir, "pictures", "profile_pictures", name);
            return File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;
        }
        return null;
    }
}

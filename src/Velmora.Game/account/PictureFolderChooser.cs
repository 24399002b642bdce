using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Path = System.IO.Path;

namespace Velmora.Game.Account;

/// <summary>
/// The window's own file chooser for pictures, for desktops without a dialog of their own: the folders
/// and the PNG and JPEG files of one folder, each file with a small preview; a folder opens, a file is
/// chosen. The choice comes back through <see cref="Chosen"/>.
/// </summary>
public sealed class PictureFolderChooser : Behaviour
{
    /// <summary>At most this many entries of a folder are listed, and previews are made for the first files only.</summary>
    public const int MaxEntries = 400, MaxPreviews = 40;

    static readonly string[] PictureEndings = [".png", ".jpg", ".jpeg"];

    /// <summary>Told the full path of the file chosen.</summary>
    public Action<string>? Chosen;

    public string Folder { get; private set; } = "";

    /// <summary>Opens the chooser on <paramref name="folder"/> (the user's pictures or home folder when it is not one).</summary>
    public void open(string? folder)
    {
        Element.Show();
        Element.SetAsLastSibling();
        show(Directory.Exists(folder) ? Path.GetFullPath(folder!) : startFolder());
    }

    public void close() => Element.Hide();

    static string startFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : Directory.Exists(home) ? home : Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
    }

    /// <summary>The folders, then the pictures, of a folder (hidden entries left out), by name.</summary>
    public static (List<string> folders, List<string> pictures) entries(string folder)
    {
        var folders = new List<string>();
        var pictures = new List<string>();
        try
        {
            foreach (var d in Directory.EnumerateDirectories(folder))
                if (!Path.GetFileName(d).StartsWith('.')) folders.Add(d);
            foreach (var f in Directory.EnumerateFiles(folder))
                if (!Path.GetFileName(f).StartsWith('.') && PictureEndings.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase))) pictures.Add(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read lists nothing; the line under the title says why.
        }
        folders.Sort(StringComparer.OrdinalIgnoreCase);
        pictures.Sort(StringComparer.OrdinalIgnoreCase);
        return (folders, pictures);
    }

    void show(string folder)
    {
        StopAllCoroutines();
        Folder = folder;
        if (Find(MenuNames.FileChooserFolder)?.Text is { } line)
        {
            line.Rich = false;
            line.Content = folder;
        }
        var list = Find(MenuNames.FileChooserList);
        if (list == null) return;
        foreach (var row in list.Children.ToArray()) Engine.Destroy(row);
        if (list.Rect != null) list.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var (folders, pictures) = entries(folder);
        if (Directory.GetParent(folder) is { } parent)
            list.Add(MenuSceneLayout.FileChooserRow(MenuNames.FileChooserUp, "\u2191  Up to " + (parent.Name.Length > 0 ? parent.Name : parent.FullName), () => show(parent.FullName)));
        var shown = 0;
        foreach (var d in folders)
        {
            if (++shown > MaxEntries) break;
            var target = d;
            list.Add(MenuSceneLayout.FileChooserRow(MenuNames.FileChooserFolderRow, "\u25b8  " + Path.GetFileName(d), () => show(target)));
        }
        var previews = new List<(Element row, string path)>();
        foreach (var f in pictures)
        {
            if (++shown > MaxEntries) break;
            var file = f;
            var row = MenuSceneLayout.FileChooserRow(MenuNames.FileChooserFileRow, Path.GetFileName(f), () => choose(file));
            list.Add(row);
            if (previews.Count < MaxPreviews) previews.Add((row, f));
        }
        if (Find(MenuNames.FileChooserNote)?.Text is { } note)
            note.Content = folders.Count + pictures.Count == 0 ? "No folders or PNG or JPEG pictures here." : "";
        StartCoroutine(makePreviews(previews));
    }

    /// <summary>Decodes the listed pictures one at a time off the main thread and shows each beside its name.</summary>
    IEnumerator makePreviews(List<(Element row, string path)> files)
    {
        foreach (var (row, path) in files)
        {
            var loading = GalleryPictures.LoadInBackground(Engine, path);
            yield return new WaitUntil(() => loading.IsCompleted);
            if (row.IsDestroyed) yield break;
            if (loading.Result.Picture is { } picture && row.Child(MenuNames.FileChooserPreview)?.Image is { } image) image.Picture = picture;
        }
    }

    void choose(string path)
    {
        close();
        Chosen?.Invoke(path);
    }
}

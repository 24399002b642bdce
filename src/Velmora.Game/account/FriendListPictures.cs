using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>
/// Pictures for the friend rows in view only: on "FriendsContent", a few times a second, the rows that
/// can be seen in "FriendsScroll" (and a few beyond its edges) get their friend's picture from the
/// app's <see cref="PictureStore"/>; rows that have left the view go back to their template picture,
/// so a list of thousands holds no more pictures than fit on screen (and the store's budget).
/// </summary>
public sealed class FriendListPictures : Behaviour
{
    /// <summary>Seconds between two looks at which rows are in view.</summary>
    public const float Period = 0.1f;

    /// <summary>Rows beyond each edge of the view that get their picture too (for smooth scrolling).</summary>
    public const int Margin = 3;

    float wait;
    readonly HashSet<Element> shown = [];

    protected internal override void Update(float dt)
    {
        wait -= dt;
        if (wait > 0) return;
        wait = Period;
        Refresh();
    }

    /// <summary>Brings the rows' pictures in line with the view now.</summary>
    public void Refresh()
    {
        var content = Element;
        var scroll = content.Parent;
        if (scroll == null) return;
        var rows = content.Children;
        var (first, last) = InView(rows, scroll);
        var inView = new HashSet<Element>();
        for (var i = Math.Max(0, first - Margin); i <= Math.Min(rows.Count - 1, last + Margin); i++)
        {
            var row = rows[i];
            if (row.IsDestroyed || row.Get<MenuManager.FriendRowId>() is not { } info) continue;
            inView.Add(row);
            Show(row, info);
        }
        foreach (var row in shown)
            if (!inView.Contains(row) && row.Get<MenuManager.FriendRowId>() is { } info) Release(row, info);
        shown.Clear();
        shown.UnionWith(inView);
    }

    /// <summary>The first and last index of the rows that overlap the scroll view (rows are laid out top
    /// to bottom, so a binary search finds them); (0, -1) when none does.</summary>
    static (int first, int last) InView(IReadOnlyList<Element> rows, Element scroll)
    {
        if (rows.Count == 0) return (0, -1);
        var view = scroll.GetWorldCorners();
        float top = MathF.Max(view[0].Y, view[1].Y), bottom = MathF.Min(view[0].Y, view[1].Y);
        // The first row whose bottom is below the view's top, and the last whose top is above its bottom.
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var c = rows[mid].GetWorldCorners();
            if (MathF.Min(c[0].Y, c[1].Y) > top) lo = mid + 1;
            else hi = mid;
        }
        var first = lo;
        lo = first;
        hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var c = rows[mid].GetWorldCorners();
            if (MathF.Max(c[0].Y, c[1].Y) >= bottom) lo = mid + 1;
            else hi = mid;
        }
        return (first, lo - 1);
    }

    void Show(Element row, MenuManager.FriendRowId info)
    {
        if (info.showing || info.picture.Length == 0) return;
        var image = row.Child("Image")?.Image;
        if (image == null) return;
        info.showing = true;
        var store = PictureStore.For(Engine);
        var url = Template.getUrl(Engine) + info.picture;
        if (store.Peek(url, PictureStore.RowSide) is { } kept)
        {
            image.Picture = kept;
            return;
        }
        var load = info.loading = store.Load(url, PictureStore.RowSide);
        StartCoroutine(Arrive(row, info, image, load));
    }

    System.Collections.IEnumerator Arrive(Element row, MenuManager.FriendRowId info, ImagePart image, PictureLoad load)
    {
        yield return load;
        if (info.loading != load || load.Abandoned || row.IsDestroyed) yield break;
        info.loading = null;
        if (load.Picture == null)
        {
            Engine.Log.Info("Friend picture " + info.picture + " not shown: " + load.Error);
            // Tried again once the row comes back into view.
            info.showing = false;
            yield break;
        }
        image.Picture = load.Picture;
    }

    /// <summary>The row goes back to its template picture; a download on its way for it is given up.</summary>
    internal static void Release(Element row, MenuManager.FriendRowId info)
    {
        info.loading?.Abandon();
        info.loading = null;
        info.showing = false;
        if (row.Child("Image")?.Image is { } image && info.placeholder != null) image.Picture = info.placeholder;
    }
}

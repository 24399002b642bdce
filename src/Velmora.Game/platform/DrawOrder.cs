using System.Numerics;

namespace Velmora.Game.Platform;

/// <summary>
/// The order in which elements are drawn, back to front. World objects are ordered by depth (larger z
/// further back); a canvas is drawn whole at its own depth, its elements in tree order. Input uses the
/// same order in reverse, so what is seen on top is what is hit.
/// </summary>
public static class DrawOrder
{
    readonly record struct Item(float Depth, int Sequence, Element Element, bool IsCanvas);

    public static List<Element> BackToFront(Engine engine)
    {
        var items = new List<Item>();
        var seq = 0;
        foreach (var scene in engine.Scenes)
            foreach (var root in scene.Roots)
                Collect(root, items, ref seq);
        items.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence));
        var order = new List<Element>(items.Count);
        foreach (var item in items)
        {
            if (item.IsCanvas) AddTree(item.Element, order);
            else order.Add(item.Element);
        }
        return order;
    }

    static void Collect(Element e, List<Item> items, ref int seq)
    {
        if (e.IsDestroyed || e.Opacity <= 0) return;
        if (e.Canvas != null)
        {
            items.Add(new Item(e.Canvas.Depth, seq++, e, true));
            return;
        }
        items.Add(new Item(e.WorldPosition.Z, seq++, e, false));
        foreach (var c in e.Children) Collect(c, items, ref seq);
    }

    static void AddTree(Element e, List<Element> order, (float minX, float minY, float maxX, float maxY)? clip = null)
    {
        if (e.IsDestroyed || e.Opacity <= 0) return;
        order.Add(e);
        if (e.Clip) clip = Intersect(clip, Bounds(e));
        // The rows of a list inside a clipping area that lie wholly outside it are left out, with all
        // they hold: a list of thousands costs only the rows in view.
        var children = e.Children;
        if (clip is { } area && e.Layout != null && children.Count > 0)
        {
            var (first, last) = Overlapping(children, area);
            for (var i = first; i <= last; i++)
                if (children[i].Rect == null || Overlaps(Bounds(children[i]), area)) AddTree(children[i], order, clip);
            return;
        }
        foreach (var c in children) AddTree(c, order, clip);
    }

    /// <summary>The range of a layout group's children that can overlap <paramref name="area"/>. The group
    /// stacks them from the top down, so with every child laid out (a rectangle, not destroyed) two binary
    /// searches find the range; otherwise it is every child.</summary>
    static (int first, int last) Overlapping(IReadOnlyList<Element> children, (float minX, float minY, float maxX, float maxY) area)
    {
        foreach (var c in children)
            if (c.Rect == null || c.IsDestroyed) return (0, children.Count - 1);
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Bounds(children[mid]).minY > area.maxY) lo = mid + 1;
            else hi = mid;
        }
        var first = lo;
        hi = children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Bounds(children[mid]).maxY >= area.minY) lo = mid + 1;
            else hi = mid;
        }
        return (first, lo - 1);
    }

    static (float minX, float minY, float maxX, float maxY) Bounds(Element e)
    {
        var c = e.GetWorldCorners();
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    static (float, float, float, float) Intersect((float minX, float minY, float maxX, float maxY)? a, (float minX, float minY, float maxX, float maxY) b) =>
        a is not { } x ? b : (MathF.Max(x.minX, b.minX), MathF.Max(x.minY, b.minY), MathF.Min(x.maxX, b.maxX), MathF.Min(x.maxY, b.maxY));

    static bool Overlaps((float minX, float minY, float maxX, float maxY) a, (float minX, float minY, float maxX, float maxY) b) =>
        a.minX <= b.maxX && b.minX <= a.maxX && a.minY <= b.maxY && b.minY <= a.maxY;

    /// <summary>Whether a world point lies in the element's rectangle (and inside every clipping ancestor).</summary>
    public static bool Contains(Element e, Vector3 world)
    {
        if (!InsideRect(e.GetWorldCorners(), world)) return false;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.Clip && !InsideRect(p.GetWorldCorners(), world)) return false;
        return true;
    }

    public static bool ColliderContains(Element e, Vector3 world)
    {
        if (e.Collider == null) return false;
        var size = e.ColliderWorldSize;
        var scale = e.WorldScale;
        var centre = e.WorldPosition + new Vector3(e.Collider.Offset.X * scale.X, e.Collider.Offset.Y * scale.Y, 0);
        return MathF.Abs(world.X - centre.X) <= size.X / 2 && MathF.Abs(world.Y - centre.Y) <= size.Y / 2;
    }

    static bool InsideRect(Vector3[] c, Vector3 p)
    {
        float minX = MathF.Min(c[0].X, c[2].X), maxX = MathF.Max(c[0].X, c[2].X);
        float minY = MathF.Min(c[0].Y, c[2].Y), maxY = MathF.Max(c[0].Y, c[2].Y);
        return p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY;
    }
}

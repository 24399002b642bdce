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

    static void AddTree(Element e, List<Element> order)
    {
        if (e.IsDestroyed || e.Opacity <= 0) return;
        order.Add(e);
        foreach (var c in e.Children) AddTree(c, order);
    }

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

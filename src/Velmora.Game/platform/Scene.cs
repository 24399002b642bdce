namespace Velmora.Game.Platform;

/// <summary>A loaded scene: a named set of root elements.</summary>
public sealed class Scene
{
    internal readonly List<Element> RootsInternal = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Element> Roots => RootsInternal;

    /// <summary>Creates a root element of this scene.</summary>
    public Element CreateRoot(string name, string? tag = null)
    {
        var e = new Element(name, tag);
        AddRoot(e);
        return e;
    }

    public Element AddRoot(Element e)
    {
        if (e.Parent != null || e.Scene != null) throw new InvalidOperationException("Element already placed.");
        RootsInternal.Add(e);
        e.AttachTo(this);
        return e;
    }

    /// <summary>The element with that name in this scene, or none.</summary>
    public Element? Find(string name)
    {
        foreach (var e in Engine.Names.All(name))
            if (e.Scene == this) return e;
        return null;
    }

    public IEnumerable<Element> AllElements()
    {
        foreach (var r in RootsInternal.ToArray())
        {
            yield return r;
            foreach (var d in r.Descendants()) yield return d;
        }
    }
}

/// <summary>The window's size in pixels.</summary>
public sealed class ScreenInfo
{
    public float Width { get; set; } = 1280;
    public float Height { get; set; } = 800;
}

/// <summary>
/// The main view: an orthographic camera centred on the world origin, y up, showing
/// <see cref="OrthographicSize"/> world units above and below the centre.
/// </summary>
public sealed class CameraInfo(ScreenInfo screen)
{
    public float OrthographicSize { get; set; } = 5.5f;

    public float WorldUnitsPerPixel => 2 * OrthographicSize / screen.Height;

    /// <summary>Screen pixel (origin bottom-left, y up) to world point at depth <paramref name="z"/>.</summary>
    public System.Numerics.Vector3 ScreenToWorldPoint(float px, float py, float z = 0)
    {
        var u = WorldUnitsPerPixel;
        return new((px - screen.Width / 2) * u, (py - screen.Height / 2) * u, z);
    }

    /// <summary>World point to screen pixel (origin bottom-left, y up).</summary>
    public System.Numerics.Vector2 WorldToScreenPoint(System.Numerics.Vector3 p)
    {
        var u = WorldUnitsPerPixel;
        return new(p.X / u + screen.Width / 2, p.Y / u + screen.Height / 2);
    }
}

/// <summary>Elements by name (or tag), in the order they were attached, for fast look-ups at the moment of use.</summary>
internal sealed class NameIndex(Func<Element, string?> key)
{
    readonly Dictionary<string, LinkedList<Element>> byKey = new(StringComparer.Ordinal);
    readonly Dictionary<Element, LinkedListNode<Element>> nodes = new(ReferenceEqualityComparer.Instance);

    public void Add(Element e)
    {
        var k = key(e);
        if (k == null || nodes.ContainsKey(e)) return;
        if (!byKey.TryGetValue(k, out var list)) byKey[k] = list = new LinkedList<Element>();
        nodes[e] = list.AddLast(e);
    }

    public void Remove(Element e)
    {
        if (!nodes.Remove(e, out var node)) return;
        node.List?.Remove(node);
    }

    public Element? First(string k)
    {
        if (!byKey.TryGetValue(k, out var list)) return null;
        for (var n = list.First; n != null; n = n.Next)
            if (!n.Value.IsDestroyed && n.Value.Scene is { IsLoaded: true }) return n.Value;
        return null;
    }

    public IEnumerable<Element> All(string k) =>
        byKey.TryGetValue(k, out var list) ? list.Where(e => !e.IsDestroyed && e.Scene is { IsLoaded: true }).ToArray() : [];
}

/*
 * Holds one node of a scene tree and works out its size, place and scale on demand from the chain
 * of parents above it. SetParent relinks the node and, when the scene changes, AttachTo carries
 * the whole subtree from one engine to the other. Reading a world position climbs through
 * LocalPosition and Size to the root, so a change to a parent shows at the next read with nothing
 * to refresh. Only the offsets of layout group rows are cached, in Laid, and LayoutChanged must
 * run after whatever alters them. Until it has a scene, an element has no engine and is in no
 * index.
 */
using System.Numerics;

namespace Velmora.Game.Platform;

/// <summary>
/// A named scene element. World objects (cards, seats) keep a local position and scale in world units;
/// UI elements (those with a <see cref="Rect"/>) are laid out in canvas pixels from their parent's rectangle.
/// Opacity multiplies down the tree and input is on only where every ancestor has it on.
/// </summary>
public sealed class Element
{
    string name;
    string? tag;
    Scene? scene;
    Element? parent;
    readonly List<Element> children = [];
    readonly List<Behaviour> behaviours = [];
    Vector3 localPosition;
    Vector2 size;

    // This element's places in the engine's name and tag indexes (none while not indexed).
    internal LinkedListNode<Element>? nameNode, tagNode;

    public Element(string name, string? tag = null)
    {
        this.name = name;
        this.tag = tag;
    }

    public string Name
    {
        get => name;
        set
        {
            if (value == name) return;
            // Leaves the index while the field still holds the old name and enters it again under
            // the new one. Tag keeps the same order.
            scene?.Engine.Names.Remove(this);
            name = value;
            scene?.Engine.Names.Add(this);
        }
    }

    public string? Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            scene?.Engine.Tags.Remove(this);
            tag = value;
            scene?.Engine.Tags.Add(this);
        }
    }
    public Scene? Scene => scene;
    public Engine? Engine => scene?.Engine;
    public Element? Parent => parent;
    public IReadOnlyList<Element> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;
    public float Opacity { get; set; } = 1f;
    public bool Input { get; set; } = true;
    /// <summary>Children are drawn only inside this element's rectangle (scroll areas).</summary>
    public bool Clip { get; set; }

    // Optional parts.
    public UiRect? Rect { get; set; }
    public CanvasPart? Canvas { get; set; }
    public TextPart? Text { get; set; }
    public ImagePart? Image { get; set; }
    public SliderPart? Slider { get; set; }
    public TextFieldPart? Field { get; set; }
    public ButtonPart? Button { get; set; }
    public BoxCollider? Collider { get; set; }
    public LayoutGroup? Layout { get; set; }
    public ParticlePart? Particles { get; set; }
    public SoundPart? Sound { get; set; }

    /// <summary>
    /// A canvas counts as UI even without a Rect, so its direct children are laid out against its
    /// size.
    /// </summary>
    public bool IsUi => Rect != null || Canvas != null;

    // ---- hierarchy -------------------------------------------------------------------------

    public Element Add(Element child, bool keepWorldPosition = false)
    {
        child.SetParent(this, keepWorldPosition);
        return child;
    }

    /// <summary>Moves the element under <paramref name="newParent"/> (none = a scene root of its scene).</summary>
    public void SetParent(Element? newParent, bool keepWorldPosition = false)
    {
        if (newParent == this) throw new InvalidOperationException("An element cannot be its own parent.");
        // Walks up from the new parent. Meeting this element there would close a loop, and every
        // later climb to the root would never end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An element cannot be moved under its own child.");
        // Read before relinking, because both values are computed through the current parent and
        // would already describe the new place afterwards.
        var worldPos = keepWorldPosition ? WorldPosition : default;
        var worldScale = keepWorldPosition ? WorldScale : default;
        var oldScene = scene;
        LayoutChanged();
        if (parent != null) parent.children.Remove(this);
        else oldScene?.RootsInternal.Remove(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else oldScene?.RootsInternal.Add(this);
        // With no new parent the element becomes a root of the scene it was in. If it had no scene
        // either, it ends up in no list at all.
        var newScene = newParent != null ? newParent.scene : oldScene;
        if (newScene != oldScene) AttachTo(newScene);
        if (keepWorldPosition)
        {
            WorldScale = worldScale;
            WorldPosition = worldPos;
        }
    }

    internal void AttachTo(Scene? target)
    {
        if (scene == target) return;
        // Detach runs while the scene field still points to the old scene and Attach once it
        // points to the new one, so each engine sees the element as its own. The children follow
        // after their parent.
        scene?.Engine.Detach(this);
        scene = target;
        target?.Engine.Attach(this);
        foreach (var c in children) c.AttachTo(target);
    }

    /// <summary>The list that holds this element: its parent's children or its scene's roots.</summary>
    internal List<Element>? OwningList => parent != null ? parent.children : scene?.RootsInternal;

    /// <summary>
    /// Drops only the upward link and leaves the old parent's child list as it is. OwningList must
    /// be read before this call, since afterwards it answers with the scene's roots.
    /// </summary>
    internal void ClearParentForDestroy() => parent = null;

    /// <summary>
    /// Gives -1 for an element with neither parent nor scene. The search is linear in the number of
    /// siblings.
    /// </summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? scene?.RootsInternal.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        var list = parent?.children ?? scene?.RootsInternal;
        if (list == null) return;
        // Order among siblings decides the row in a layout group, so the cached offsets are out of
        // date after the move. Inside a canvas the last sibling is also drawn on top.
        LayoutChanged();
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>A direct child by name.</summary>
    public Element? Child(string childName)
    {
        foreach (var c in children) if (c.name == childName && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first descendant (depth first) with that name.</summary>
    public Element? FindDescendant(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName && !c.IsDestroyed) return c;
            var d = c.FindDescendant(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Lists each parent before its children, lazily. Adding, removing or reordering children
    /// during the loop makes the list enumerator throw, so copy the result first when the loop
    /// changes the tree.
    /// </summary>
    public IEnumerable<Element> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- behaviours ------------------------------------------------------------------------

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.element != null) throw new InvalidOperationException("Behaviour already belongs to an element.");
        // Set before Awake so that the behaviour can use its Element there. Its Engine is
        // available in Awake only if this element is already in a scene; otherwise that property
        // throws.
        behaviour.element = this;
        behaviours.Add(behaviour);
        scene?.Engine.Register(behaviour);
        behaviour.Awake();
        return behaviour;
    }

    internal void RemoveBehaviour(Behaviour behaviour) => behaviours.Remove(behaviour);

    /// <summary>
    /// Matches by type test in the order of adding, so a base class or an interface also finds a
    /// behaviour.
    /// </summary>
    public T? Get<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t) return t;
        return null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- visibility --------------------------------------------------------------------------

    /// <summary>Shows a panel: opacity 1 and input on.</summary>
    public void Show()
    {
        Opacity = 1;
        Input = true;
    }

    /// <summary>Hides a panel: opacity 0 and input off.</summary>
    public void Hide()
    {
        Opacity = 0;
        Input = false;
    }

    public float EffectiveOpacity
    {
        get
        {
            var o = Opacity;
            // Stops climbing once the product reaches zero, as no ancestor can raise it again.
            for (var p = parent; p != null && o > 0; p = p.parent) o *= p.Opacity;
            return o;
        }
    }

    public bool EffectiveInput
    {
        get
        {
            for (var e = this; e != null; e = e.parent) if (!e.Input) return false;
            return true;
        }
    }

    // ---- transform ---------------------------------------------------------------------------

    /// <summary>Pivot of the element's rectangle as a fraction of its size (world objects are centred).</summary>
    public Vector2 Pivot => Rect?.Pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>Size of the element's rectangle in its local units (canvas pixels for UI elements).</summary>
    public Vector2 Size
    {
        get
        {
            if (Canvas != null) return CanvasSize();
            if (Rect == null) return size;
            var parentSize = parent?.Size ?? Vector2.Zero;
            Vector2 s;
            if (parent?.Layout is { } layout && parent.IsUi)
            {
                // The group sets the width: a parent 600 wide with a side padding of 10 gives its
                // rows 580. The height still comes from the row's own SizeDelta.
                var w = layout.ChildControlWidth ? parentSize.X - 2 * layout.PaddingSide : Rect.SizeDelta.X;
                s = new Vector2(w, Rect.SizeDelta.Y);
            }
            else s = (Rect.AnchorMax - Rect.AnchorMin) * parentSize + Rect.SizeDelta;
            // The content can only enlarge the rectangle, never shrink it. ContentHeight reads the
            // children's SizeDelta and not their Size, which would ask this element for its size
            // again and recurse without end.
            if (Layout is { FitHeight: true } fit) s.Y = Math.Max(s.Y, ContentHeight(fit));
            return s;
        }
        set
        {
            if (Rect == null) { size = value; return; }
            var parentSize = parent?.Size ?? Vector2.Zero;
            // Inverts the anchor formula of the getter. With anchors 0 and 1 in a parent 800 wide,
            // a width of 780 is stored as -20, and the getter returns 800 - 20.
            Rect.SizeDelta = value - (Rect.AnchorMax - Rect.AnchorMin) * parentSize;
        }
    }

    float ContentHeight(LayoutGroup layout) => layout.PaddingTop + Laid(layout).Total;

    // Where each child of a layout group sits is worked out once for all children and kept until the
    // tree or a size changes anywhere (a version counts every such change), so laying out a list of n
    // rows costs n, not n squared.
    static int layoutVersion;

    /// <summary>Something that layout groups depend on changed: a child list, a destruction or a size.</summary>
    internal static void LayoutChanged() => Interlocked.Increment(ref layoutVersion);

    sealed class LaidOut
    {
        public int Version;
        public LayoutGroup? Group;
        /// <summary>
        /// Distance from the top of the first row to the top of each child, without the group's top
        /// padding.
        /// </summary>
        public readonly Dictionary<Element, float> Before = [];
        public float Total;
    }

    LaidOut? laidOut;

    LaidOut Laid(LayoutGroup layout)
    {
        // Read before the walk: if something changes meanwhile, the result carries the older
        // version and the next call works it out again.
        var version = Volatile.Read(ref layoutVersion);
        // More entries than children means that a child has left the list since the walk, so the
        // kept result is dropped even at an equal version.
        if (laidOut is { } kept && kept.Version == version && kept.Group == layout && kept.Before.Count <= children.Count) return kept;
        var l = laidOut ??= new LaidOut();
        l.Before.Clear();
        var h = 0f;
        foreach (var c in children)
        {
            if (c.IsDestroyed || c.Rect == null) continue;
            l.Before[c] = h;
            // The spacing is added after the last row too. Three rows of 40 with spacing 5 start
            // at 0, 45 and 90, and the total is 135.
            h += c.Rect.SizeDelta.Y + layout.Spacing;
        }
        l.Total = h;
        l.Group = layout;
        l.Version = version;
        return l;
    }

    Vector2 CanvasSize()
    {
        var engine = Engine;
        if (engine == null) return Canvas!.ReferenceResolution;
        return new Vector2(engine.Screen.Width, engine.Screen.Height) / CanvasScaleFactor(engine);
    }

    /// <summary>
    /// Blends the width and height ratios by their logarithms, so a match of 0 follows the width, 1
    /// the height and 0.5 their geometric mean. A reference of 800 x 600 on a 1600 x 600 screen
    /// gives logarithms 1 and 0, and at 0.5 a factor of about 1.41. Screen and reference sizes must
    /// be positive for a finite result.
    /// </summary>
    internal float CanvasScaleFactor(Engine engine)
    {
        var reference = Canvas!.ReferenceResolution;
        var lw = MathF.Log2(engine.Screen.Width / reference.X);
        var lh = MathF.Log2(engine.Screen.Height / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Canvas.MatchWidthOrHeight);
    }

    /// <summary>Position of the element's pivot in its parent's local units.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (Canvas != null) return new Vector3(0, 0, Canvas.Depth);
            // Without a UI parent there is no rectangle to anchor to, so AnchoredPosition is
            // itself the position.
            if (Rect == null || parent == null || !parent.IsUi) return Rect == null ? localPosition : new Vector3(Rect.AnchoredPosition, Rect.Z);
            return new Vector3(UiPivotInParent(), Rect.Z);
        }
        set
        {
            if (Canvas != null) return;
            if (Rect == null) { localPosition = value; return; }
            var current = LocalPosition;
            // AnchoredPosition is an offset from the anchors, so it is moved by the difference. If
            // the pivot is at 100 with an offset of 5, setting X to 130 makes the offset 35.
            Rect.AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            Rect.Z = value.Z;
        }
    }

    Vector2 UiPivotInParent()
    {
        var p = parent!;
        var parentSize = p.Size;
        // The parent's bottom-left corner measured from its pivot: a centred parent 800 wide
        // starts at -400. Y grows upwards.
        var parentMin = -p.Pivot * parentSize;
        if (p.Layout is { } layout)
        {
            var mySize = Size;
            var y = parentMin.Y + parentSize.Y - layout.PaddingTop;
            // An element missing from the cached offsets, such as a destroyed one, gets its place
            // by adding up the siblings before it.
            if (p.Laid(layout).Before.TryGetValue(this, out var before)) y -= before;
            else
                foreach (var sibling in p.children)
                {
                    if (sibling == this) break;
                    if (sibling.IsDestroyed || sibling.Rect == null) continue;
                    y -= sibling.Rect.SizeDelta.Y + layout.Spacing;
                }
            var x = layout.ChildControlWidth
                ? parentMin.X + layout.PaddingSide + mySize.X * Rect!.Pivot.X
                : parentMin.X + parentSize.X * 0.5f + Rect!.AnchoredPosition.X;
            // Goes from the row's top edge down to its pivot. In a centred parent 400 high with
            // top padding 10, a row 40 high at offset 45 has its top at 145 and a centred pivot at
            // 125. AnchoredPosition.Y plays no part, so moving a row vertically takes a change of
            // order.
            return new Vector2(x, y - mySize.Y * (1 - Rect.Pivot.Y));
        }
        var anchorMin = parentMin + Rect!.AnchorMin * parentSize;
        var anchorMax = parentMin + Rect.AnchorMax * parentSize;
        return anchorMin + (anchorMax - anchorMin) * Rect.Pivot + Rect.AnchoredPosition;
    }

    /// <summary>
    /// A canvas ignores LocalScale. Its scale turns canvas pixels into screen pixels and those into
    /// world units, so it follows the camera and the screen size.
    /// </summary>
    Vector3 OwnScale()
    {
        if (Canvas == null) return LocalScale;
        var engine = Engine;
        if (engine == null) return Vector3.One;
        var unitsPerCanvasPixel = engine.Camera.WorldUnitsPerPixel * CanvasScaleFactor(engine);
        return new Vector3(unitsPerCanvasPixel, unitsPerCanvasPixel, unitsPerCanvasPixel);
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = OwnScale();
            for (var p = parent; p != null; p = p.parent) s *= p.OwnScale();
            return s;
        }
        set
        {
            if (Canvas != null) return;
            // Divides out the scale of the ancestors, so that multiplying down the tree gives the
            // requested value again.
            var ps = parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(Div(value.X, ps.X), Div(value.Y, ps.Y), Div(value.Z, ps.Z));
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var local = LocalPosition;
            if (parent == null) return local;
            // The offset is scaled by the parent's world scale and not by the element's own.
            // Rotation does not exist in this tree, so scaling and adding are enough.
            return parent.WorldPosition + parent.WorldScale * local;
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            var ps = parent.WorldScale;
            var d = value - parent.WorldPosition;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    /// <summary>
    /// An axis with zero scale yields 0 instead of infinity or NaN, which would otherwise spread to
    /// every descendant. A world value set under such a parent is lost on that axis.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The rectangle's corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetLocalCorners()
    {
        var s = Size;
        // Puts the pivot at the origin: a size of 100 x 40 with a centred pivot runs from (-50,
        // -20) to (50, 20).
        var min = -Pivot * s;
        var max = min + s;
        return [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)];
    }

    /// <summary>The rectangle's corners in world units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = GetLocalCorners();
        var pos = WorldPosition;
        var scale = WorldScale;
        // A negative scale mirrors the corners, so callers that need bounds must take the minimum
        // and maximum, as DrawOrder does.
        for (var i = 0; i < 4; i++) corners[i] = pos + scale * corners[i];
        return corners;
    }

    /// <summary>World size of the collision box (zero when there is none).</summary>
    public Vector2 ColliderWorldSize
    {
        get
        {
            if (Collider == null) return Vector2.Zero;
            var s = WorldScale;
            // Absolute scale keeps the box size positive on a mirrored element. The collider's
            // offset is not part of the size.
            return new Vector2(Collider.Size.X * MathF.Abs(s.X), Collider.Size.Y * MathF.Abs(s.Y));
        }
    }

    public override string ToString() => $"Element({name})";
}

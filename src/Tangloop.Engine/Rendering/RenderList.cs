using System.Runtime.InteropServices;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// The draw order of a world, rebuilt every frame from the node tree. Renderers sort by their sorting
/// order; everything under a <see cref="SortingGroup"/> sorts as one unit at the group's order (and by its
/// own orders inside the group); a <see cref="Canvas"/> is one block at <see cref="Canvas.sortingOrder"/>
/// whose elements draw in tree order. Ties keep tree order. Inactive nodes and disabled components are
/// left out. The lists are kept between builds, so a steady scene builds without allocating.
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderItem> collected = new();
    private readonly List<RenderItem> ordered = new();
    private readonly List<List<Entry>> scopes = new();
    private int scopeCount;
    private int seq;

    /// <summary>The items of the last build, back to front.</summary>
    public ReadOnlySpan<RenderItem> items => CollectionsMarshal.AsSpan(ordered);

    public int count => ordered.Count;

    public RenderItem this[int index] => ordered[index];

    /// <summary>Collects and orders everything drawable under the world's root.</summary>
    public void Build(World world)
    {
        collected.Clear();
        ordered.Clear();
        scopeCount = 0;
        seq = 0;
        var top = NewScope();
        var root = world.root;
        for (var i = 0; i < root.childCount; i++)
        {
            Collect(root.GetChild(i), top, null);
        }
        Flatten(top);
    }

    private void Collect(Node node, int scope, Canvas? canvas)
    {
        if (!node.activeSelf || node.isDestroyed)
        {
            return;
        }
        var components = node.Components;
        if (canvas == null)
        {
            // A group or a canvas opens a scope that the parent scope orders as a single entry.
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.enabled || c.isDestroyed)
                {
                    continue;
                }
                if (c is SortingGroup group)
                {
                    scope = OpenScope(scope, group.sortingOrder);
                }
                else if (c is Canvas cv)
                {
                    scope = OpenScope(scope, cv.sortingOrder);
                    canvas = cv;
                    break;
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.isDestroyed)
            {
                continue;
            }
            RenderItemKind kind;
            int order;
            switch (c)
            {
                case SpriteRenderer s:
                    kind = RenderItemKind.Sprite;
                    order = s.sortingOrder;
                    break;
                case LineRenderer l:
                    kind = RenderItemKind.Line;
                    order = l.sortingOrder;
                    break;
                case TrailRenderer t:
                    kind = RenderItemKind.Trail;
                    order = t.sortingOrder;
                    break;
                case MeshRenderer m:
                    if (node.GetComponent<MeshFilter>()?.mesh == null)
                    {
                        continue;
                    }
                    kind = RenderItemKind.Mesh;
                    order = m.sortingOrder;
                    break;
                case TextRenderer tr:
                    kind = RenderItemKind.Text;
                    order = tr.sortingOrder;
                    break;
                case UiImage when canvas != null:
                    kind = RenderItemKind.UiImage;
                    order = 0;
                    break;
                case UiLabel when canvas != null:
                    kind = RenderItemKind.UiLabel;
                    order = 0;
                    break;
                default:
                    continue;
            }
            // Inside a canvas the hierarchy alone decides, as UI expects.
            if (canvas != null)
            {
                order = 0;
            }
            collected.Add(new RenderItem(kind, c, canvas));
            scopes[scope].Add(new Entry(order, seq++, collected.Count - 1, -1));
        }
        for (var i = 0; i < node.childCount; i++)
        {
            Collect(node.GetChild(i), scope, canvas);
        }
    }

    private int OpenScope(int parent, int order)
    {
        var s = NewScope();
        scopes[parent].Add(new Entry(order, seq++, -1, s));
        return s;
    }

    private int NewScope()
    {
        if (scopeCount == scopes.Count)
        {
            scopes.Add(new List<Entry>());
        }
        scopes[scopeCount].Clear();
        return scopeCount++;
    }

    private void Flatten(int scope)
    {
        var list = scopes[scope];
        list.Sort(compare);
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.scope >= 0)
            {
                Flatten(e.scope);
            }
            else
            {
                ordered.Add(collected[e.item]);
            }
        }
    }

    // A cached delegate: sorting through an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<Entry> compare = static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    private readonly record struct Entry(int order, int seq, int item, int scope);
}

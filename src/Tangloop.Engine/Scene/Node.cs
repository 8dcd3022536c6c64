using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Scene;

/// <summary>
/// A scene object: a named transform in a tree with components attached. Positions are in world units
/// (y up), rotation is degrees about the z axis, and a node is drawn and updated only while it and all
/// of its ancestors are active.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Vector3 position;
    private float rotation;
    private Vector3 scale = Vector3.One;

    internal Node(World world, string name)
    {
        this.world = world;
        this.name = name;
    }

    public World world { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Node? parent { get; private set; }
    public bool activeSelf { get; private set; } = true;

    /// <summary>True once <see cref="World.Destroy"/> was called on this node or an ancestor.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Bumped whenever this node's own local position, rotation or scale is set; a parent's change does not bump it.</summary>
    public int transformVersion { get; private set; }

    public IReadOnlyList<Node> Children => children;
    public int childCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parent)
            {
                if (!n.activeSelf || n.isDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        world.OnActiveChanged(this);
    }

    public Vector3 localPosition
    {
        get => position;
        set { position = value; Touch(); }
    }

    /// <summary>Rotation about the z axis in degrees, relative to the parent.</summary>
    public float localRotation
    {
        get => rotation;
        set { rotation = value; Touch(); }
    }

    public Vector3 localScale
    {
        get => scale;
        set { scale = value; Touch(); }
    }

    /// <summary>Local-to-world transform of the x/y plane.</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            var m = LocalMatrix();
            for (var p = parent; p != null; p = p.parent)
            {
                m *= p.LocalMatrix();
            }
            return m;
        }
    }

    public Matrix3x2 worldToLocal => Matrix3x2.Invert(localToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>World position; z is carried through the parent chain by addition only, since the game is flat.</summary>
    public Vector3 worldPosition
    {
        get
        {
            var p = parent == null ? new Vector2(position.X, position.Y) : Vector2.Transform(new Vector2(position.X, position.Y), parent.localToWorld);
            return new Vector3(p, WorldZ());
        }
        set
        {
            if (parent == null)
            {
                localPosition = value;
                return;
            }
            var local = Vector2.Transform(new Vector2(value.X, value.Y), parent.worldToLocal);
            localPosition = new Vector3(local, value.Z - parent.WorldZ());
        }
    }

    /// <summary>Rotation about z in world space, in degrees.</summary>
    public float worldRotation
    {
        get
        {
            var r = rotation;
            for (var p = parent; p != null; p = p.parent)
            {
                r += p.rotation;
            }
            return r;
        }
    }

    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(scale.X, scale.Y);
            for (var p = parent; p != null; p = p.parent)
            {
                s *= new Vector2(p.scale.X, p.scale.Y);
            }
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 worldPoint) => Vector2.Transform(worldPoint, worldToLocal);

    /// <summary>Rotates about the z axis by the given degrees.</summary>
    public void Rotate(float degrees) => localRotation = rotation + degrees;

    public void Translate(Vector3 delta) => localPosition = position + delta;

    /// <summary>Moves this node under another parent (null = the scene root), optionally keeping its world placement.</summary>
    public void SetParent(Node? newParent, bool keepWorldPosition = true)
    {
        newParent ??= world.root;
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'");
            }
        }
        var wp = worldPosition;
        var wr = worldRotation;
        var ws = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
        if (keepWorldPosition)
        {
            var ps = newParent.lossyScale;
            rotation = wr - newParent.worldRotation;
            scale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, scale.Z);
            worldPosition = wp;
        }
        Touch();
        world.OnActiveChanged(this);
    }

    /// <summary>Moves this node to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (parent == null || parent.children[^1] == this)
        {
            return;
        }
        parent.children.Remove(this);
        parent.children.Add(this);
        world.OnActiveChanged(this);
    }

    internal void AttachInitial(Node newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
    }

    /// <summary>Adds a component; its created notification runs when the template that builds it finishes (or at once outside a build).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        world.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                results.Add(t);
            }
        }
        foreach (var child in children)
        {
            child.GetComponentsInChildren(results);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Title".</summary>
    public Node? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var child in current.children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public override string ToString() => name;

    private float WorldZ()
    {
        var z = position.Z;
        for (var p = parent; p != null; p = p.parent)
        {
            z += p.position.Z;
        }
        return z;
    }

    private Matrix3x2 LocalMatrix() =>
        Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(position.X, position.Y);

    private void Touch()
    {
        transformVersion++;
    }
}

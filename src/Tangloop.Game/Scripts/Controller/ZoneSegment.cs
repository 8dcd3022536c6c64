using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The breakable piece between two ordinary segments: grey while it cannot be cut, white while it is the
/// zone to cut. A cut replaces it by two meshes split along the finger's line, the lower one riding away on
/// the segment below and the upper one staying on the segment above.
/// </summary>
public sealed class ZoneSegment : Component
{
    public static readonly Color GREY = new(0.6f, 0.6f, 0.6f, 1f);

    public Texture? spectateTexture;

    /// <summary>The "cut here" halo drawn under the zone while it is breakable (scene data; optional).</summary>
    public LineRenderer? halo;

    internal bool isBreakable;
    internal bool isCinematic;
    internal LineRenderer? lr;

    public void Init(ReadOnlySpan<Vector3> points, float radius, bool isCinematic)
    {
        isBreakable = false;
        this.isCinematic = isCinematic;
        lr = GetComponent<LineRenderer>();
        if (lr == null)
        {
            return;
        }
        lr.SetPositions(points);
        lr.widthMultiplier = radius * SpaghettiSegment.WIDTH_PER_RADIUS;
        lr.startColor = GREY;
        lr.endColor = GREY;
        if (halo != null)
        {
            halo.SetPositions(points);
            halo.widthMultiplier = lr.widthMultiplier * Content.RoundArt.ZONE_HALO_WIDTH;
            halo.enabled = false;
        }
        if (isCinematic)
        {
            lr.sortingOrder = -4;
            lr.material = lr.material.Clone();
            lr.material.mainTexture = spectateTexture;
        }
    }

    public void SetBreakable()
    {
        isBreakable = true;
        if (lr != null)
        {
            lr.startColor = Color.White;
            lr.endColor = Color.White;
        }
        // Other players' zones stay plain: the halo is for the strand the player cuts.
        if (halo != null && !isCinematic)
        {
            halo.enabled = true;
        }
    }

    public bool IsBreakable() => isBreakable;

    /// <summary>
    /// Cuts the zone along the line from <paramref name="entrancePos"/> to <paramref name="exitPos"/> (strand
    /// coordinates). The lower half goes to <paramref name="below"/>, the upper half to <paramref name="above"/>;
    /// without a segment above, the upper half stays on the strand itself.
    /// </summary>
    public void SetBroken(Vector3 entrancePos, Vector3 exitPos, SpaghettiSegment? above, SpaghettiSegment? below)
    {
        var local = node.localPosition;
        var normal = CutNormal(entrancePos, exitPos);
        var offset = -Vector3.Dot(normal, exitPos - local);

        var lowerNode = CreatePiece("LowerZone", below);
        var upperNode = CreatePiece("UpperZone", above);

        var baked = new Mesh();
        lr?.BakeMesh(baked);
        var lower = new Mesh();
        var upper = new Mesh();
        Split(baked, normal, offset, lower, upper);
        lowerNode.AddComponent<MeshFilter>().mesh = lower;
        upperNode.AddComponent<MeshFilter>().mesh = upper;

        node.SetActive(false);
    }

    /// <summary>
    /// The cutting plane's normal: perpendicular to the cut in the plane of the screen and never pointing
    /// down; zero when the cut has no length.
    /// </summary>
    internal static Vector3 CutNormal(Vector3 entrancePos, Vector3 exitPos)
    {
        var d = exitPos - entrancePos;
        var n = Vector3.Cross(d, new Vector3(0f, 0f, 1f));
        var len = n.Length();
        n = len < 0.00001f ? Vector3.Zero : n / len;
        if (n.Y < 0f)
        {
            n = -n;
        }
        return n;
    }

    /// <summary>
    /// Sorts the baked triangles by the signed distance n · v + offset: wholly above goes up, wholly on or
    /// below goes down, and a straddling triangle is cut at its two crossing edges. No vertex is shared.
    /// </summary>
    internal static void Split(Mesh baked, Vector3 normal, float offset, Mesh lower, Mesh upper)
    {
        lower.Clear();
        upper.Clear();
        var v = baked.vertices;
        var uv = baked.uv;
        var tris = baked.triangles;
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var i0 = tris[i];
            var i1 = tris[i + 1];
            var i2 = tris[i + 2];
            var v0 = v[i0];
            var v1 = v[i1];
            var v2 = v[i2];
            var f0 = Vector3.Dot(normal, v0) + offset > 0f;
            var f1 = Vector3.Dot(normal, v1) + offset > 0f;
            var f2 = Vector3.Dot(normal, v2) + offset > 0f;
            if (f0 && f1 && f2)
            {
                Add(upper, v0, uv[i0], v1, uv[i1], v2, uv[i2]);
                continue;
            }
            if (!f0 && !f1 && !f2)
            {
                Add(lower, v0, uv[i0], v1, uv[i1], v2, uv[i2]);
                continue;
            }
            int l, a, b;
            if (f0 != f1 && f0 != f2)
            {
                (l, a, b) = (i0, i1, i2);
            }
            else if (f0 != f1)
            {
                (l, a, b) = (i1, i0, i2);
            }
            else
            {
                (l, a, b) = (i2, i0, i1);
            }
            var vl = v[l];
            var va = v[a];
            var vb = v[b];
            var ta = EdgeFraction(vl, va, normal, offset);
            var tb = EdgeFraction(vl, vb, normal, offset);
            var pa = vl + ((va - vl) * ta);
            var pb = vl + ((vb - vl) * tb);
            var uvPa = uv[l] + ((uv[a] - uv[l]) * ta);
            var uvPb = uv[l] + ((uv[b] - uv[l]) * tb);
            var loneUp = Vector3.Dot(normal, vl) + offset > 0f;
            var lone = loneUp ? upper : lower;
            var other = loneUp ? lower : upper;
            Add(lone, vl, uv[l], pa, uvPa, pb, uvPb);
            Add(other, va, uv[a], pa, uvPa, pb, uvPb);
            Add(other, va, uv[a], vb, uv[b], pb, uvPb);
        }
        for (var i = 0; i < lower.vertices.Count; i++)
        {
            lower.triangles.Add(i);
        }
        for (var i = 0; i < upper.vertices.Count; i++)
        {
            upper.triangles.Add(i);
        }
        lower.MarkChanged();
        upper.MarkChanged();
    }

    /// <summary>How far along the edge from <paramref name="from"/> to <paramref name="to"/> the plane lies, clamped to [0, 1].</summary>
    private static float EdgeFraction(Vector3 from, Vector3 to, Vector3 normal, float offset)
    {
        var edge = to - from;
        var length = edge.Length();
        if (length <= 0f)
        {
            return 0f;
        }
        var dir = edge / length;
        var a = Vector3.Dot(dir, normal);
        if (MathF.Abs(a) < float.Epsilon * 8f)
        {
            return 0f;
        }
        var enter = (-Vector3.Dot(from, normal) - offset) / a;
        return Math.Clamp(enter / length, 0f, 1f);
    }

    private static void Add(Mesh m, Vector3 a, Vector2 uvA, Vector3 b, Vector2 uvB, Vector3 c, Vector2 uvC)
    {
        m.vertices.Add(a);
        m.vertices.Add(b);
        m.vertices.Add(c);
        m.uv.Add(uvA);
        m.uv.Add(uvB);
        m.uv.Add(uvC);
    }

    private Node CreatePiece(string name, SpaghettiSegment? attachTo)
    {
        var strand = node.parent;
        var piece = world.CreateNode(name, strand);
        var mr = piece.AddComponent<MeshRenderer>();
        mr.material = lr?.material;
        if (lr != null)
        {
            mr.color = lr.startColor;
        }
        piece.AddComponent<SortingGroup>().sortingOrder = 11;
        piece.worldPosition = node.worldPosition;
        if (attachTo != null)
        {
            piece.SetParent(attachTo.node, true);
        }
        return piece;
    }
}

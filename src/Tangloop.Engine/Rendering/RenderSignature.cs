/*
 * Folds the state of one render item into a 64-bit number, so that frames can be compared without
 * keeping the old state. Of seeds a Hasher with the item's kind, mixes in identity, transform and
 * clip, then the fields of the concrete component type. The Hasher is a mutable struct, so helpers
 * take it by ref. A property that is not added here can change without changing the digest.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// A 64-bit digest of everything that decides how one render item draws: which component it is, its
/// transform, clip, colours, textures (and their versions), geometry versions, texts and sizes. Two frames
/// whose items have equal digests draw the same pixels, which lets a backend keep what it drew instead of
/// drawing it again. A trail (whose points age every frame) never repeats while it shows anything.
/// </summary>
public static class RenderSignature
{
    /// <summary>The digest of one item; <paramref name="frame"/> salts what changes every frame by nature.</summary>
    public static ulong Of(in RenderItem item, long frame)
    {
        var h = new Hasher((ulong)item.kind + 1);
        var c = item.component;
        // Identity hashes hold only within the running process, so digests must not be stored or
        // compared across runs.
        h.Add((ulong)RuntimeHelpers.GetHashCode(c));
        h.Add(c.node.localToWorld);
        if (item.canvas != null && RectMask.TryGetClipRect(c.node, out var clip))
        {
            h.Add(clip.x, clip.y);
            h.Add(clip.width, clip.height);
        }
        switch (c)
        {
            case SpriteRenderer s:
                h.Add(s.sprite);
                h.Add(s.color);
                h.Add(s.drawSize.X, s.drawSize.Y);
                break;
            case LineRenderer l:
                h.Add((ulong)l.version);
                // Writing these plain fields does not bump the line's version, so they are mixed
                // in themselves.
                h.Add(l.widthMultiplier, l.useWorldSpace ? 1f : 0f);
                h.Add((ulong)l.textureMode);
                h.Add(l.startColor);
                h.Add(l.endColor);
                var mats = l.materials;
                for (var i = 0; i < mats.Length; i++)
                {
                    h.Add(mats[i]);
                }
                break;
            case TrailRenderer t:
                h.Add((ulong)t.pointCount);
                // With two or more points the frame number makes the digest differ from frame to
                // frame; below that it can repeat.
                if (t.pointCount >= 2)
                {
                    h.Add((ulong)frame);
                }
                break;
            case MeshRenderer m:
                var mesh = m.node.GetComponent<MeshFilter>()?.mesh;
                h.Add(mesh == null ? 0UL : (ulong)RuntimeHelpers.GetHashCode(mesh));
                h.Add((ulong)(mesh?.version ?? 0));
                h.Add(m.color);
                h.Add(m.material);
                break;
            case TextRenderer text:
                // The uint cast stops a negative hash from sign-extending: -1 becomes 0xFFFFFFFF,
                // with the upper half zero.
                h.Add((ulong)(uint)text.text.GetHashCode());
                h.Add(text.size, text.maxWidth);
                h.Add(text.color);
                h.Add((ulong)text.alignment);
                break;
            case UiImage img:
                AddRect(ref h, img.rectTransform);
                h.Add(img.sprite);
                h.Add(img.color);
                h.Add(img.fillAmount, img.sliceScale);
                h.Add(img.sliceBorder.X, img.sliceBorder.Y);
                h.Add(img.sliceBorder.Z, img.sliceBorder.W);
                h.Add(img.preserveAspect ? 1UL : 0UL);
                break;
            case UiLabel label:
                AddRect(ref h, label.rectTransform);
                h.Add((ulong)(uint)label.text.GetHashCode());
                h.Add(label.fontSize, 0f);
                h.Add(label.color);
                h.Add((ulong)label.alignment);
                // Each flag has its own bit, so combinations stay distinct: wrap and bold give 1 |
                // 4 = 5.
                h.Add((label.wrap ? 1UL : 0UL) | (label.bestFit ? 2UL : 0UL) | (label.bold ? 4UL : 0UL) | (label.ellipsis ? 8UL : 0UL));
                break;
        }
        return h.value;
    }

    private static void AddRect(ref Hasher h, RectTransform? rt)
    {
        if (rt == null)
        {
            h.Add(0UL);
            return;
        }
        var r = rt.rect;
        h.Add(r.x, r.y);
        h.Add(r.width, r.height);
    }

    /// <summary>A small mixing hash (FNV-style multiply with an extra shift), allocation-free.</summary>
    private struct Hasher
    {
        public ulong value;

        public Hasher(ulong seed)
        {
            value = 0xCBF29CE484222325UL ^ (seed * 0x9E3779B97F4A7C15UL);
        }

        public void Add(ulong v)
        {
            // Each step depends on the value so far, so the order of Add calls matters.
            // Multiplying carries bits only upwards; the shift below brings high bits back down.
            value = (value ^ v) * 0x100000001B3UL;
            value ^= value >> 31;
        }

        /// <summary>
        /// Packs the raw bits, a in the upper half and b in the lower, so swapped values differ,
        /// and so do 0 and -0.
        /// </summary>
        public void Add(float a, float b) => Add(((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b));

        public void Add(Color c)
        {
            Add(c.r, c.g);
            Add(c.b, c.a);
        }

        public void Add(Matrix3x2 m)
        {
            Add(m.M11, m.M12);
            Add(m.M21, m.M22);
            Add(m.M31, m.M32);
        }

        public void Add(Texture? t)
        {
            if (t == null)
            {
                Add(0UL);
                return;
            }
            Add((ulong)RuntimeHelpers.GetHashCode(t));
            // The version moves up two bits to make room for the flags: version 3, bilinear and
            // repeating, gives 12 | 1 | 2 = 15.
            Add(((ulong)(uint)t.version << 2) | (t.bilinear ? 1UL : 0UL) | (t.wrap == TextureWrap.Repeat ? 2UL : 0UL));
        }

        public void Add(Material? m)
        {
            if (m == null)
            {
                Add(0UL);
                return;
            }
            // Hashes contents rather than identity, so in-place edits show and a clone with equal
            // settings adds the same words; the name is left out.
            Add(m.mainTexture);
            Add(m.color);
            Add(m.additive ? 1UL : 0UL);
        }
    }
}

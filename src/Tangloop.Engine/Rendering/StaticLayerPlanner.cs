namespace Tangloop.Engine.Rendering;

/// <summary>What a backend does this frame, as <see cref="StaticLayerPlanner.Plan"/> decided.</summary>
/// <param name="keepFrame">Nothing drawn changed: show the last frame's picture again and draw nothing.</param>
/// <param name="rebuildLayer">Draw items [0, <paramref name="layerItems"/>) into the static layer first.</param>
/// <param name="layerItems">Items the static layer provides; the frame draws the layer, then the items after them.</param>
public readonly record struct LayerPlan(bool keepFrame, bool rebuildLayer, int layerItems);

/// <summary>
/// Decides, from the digests of a frame's render items (<see cref="RenderSignature"/>), what a backend can
/// keep instead of drawing again: the whole last picture when nothing changed, else a static layer (a
/// texture) holding the leading items that have not changed for <see cref="SETTLE_FRAMES"/> frames (the
/// background, panels, static text), over which only the items after it are drawn. Pure bookkeeping, no
/// drawing, so it is tested headless; it allocates only when a frame has more items than any before.
/// </summary>
public sealed class StaticLayerPlanner
{
    /// <summary>Frames an item must stay unchanged before it moves into the static layer.</summary>
    public const int SETTLE_FRAMES = 6;

    /// <summary>A layer is redrawn once at least this many more items have settled than it holds: even one full-screen background drawn scaled and filtered costs more than the layer's 1:1 copy.</summary>
    public const int MIN_GAIN = 1;

    private ulong[] last = new ulong[256];
    private int[] age = new int[256];
    private ulong[] layer = new ulong[256];
    private int lastCount = -1;
    private ulong lastGlobal;
    private ulong layerGlobal;
    private int layerCount;

    /// <summary>Items the static layer holds now.</summary>
    public int layerItems => layerCount;

    /// <summary>Forgets everything (the backend lost its textures, e.g. on a resize).</summary>
    public void Reset()
    {
        lastCount = -1;
        layerCount = 0;
    }

    /// <summary>
    /// Plans a frame of <paramref name="items"/> digests; <paramref name="global"/> digests what applies to
    /// every item (view size, camera, clear colour): when it changes, nothing is kept.
    /// </summary>
    public LayerPlan Plan(ReadOnlySpan<ulong> items, ulong global)
    {
        var n = items.Length;
        Grow(n);
        var sameView = lastCount >= 0 && global == lastGlobal;
        var unchanged = sameView && n == lastCount;
        for (var i = 0; i < n; i++)
        {
            var same = sameView && i < lastCount && items[i] == last[i];
            age[i] = same ? age[i] + 1 : 0;
            unchanged &= same;
        }
        items.CopyTo(last);
        lastCount = n;
        lastGlobal = global;
        if (unchanged)
        {
            return new LayerPlan(true, false, layerCount);
        }

        // The layer stays while every item it holds is still there, unchanged, in front.
        var valid = global == layerGlobal && layerCount <= n;
        for (var i = 0; valid && i < layerCount; i++)
        {
            valid = items[i] == layer[i];
        }
        if (!valid)
        {
            layerCount = 0;
        }
        var settled = 0;
        while (settled < n && age[settled] >= SETTLE_FRAMES)
        {
            settled++;
        }
        if (settled >= layerCount + MIN_GAIN || (!valid && settled > 0))
        {
            items[..settled].CopyTo(layer);
            layerCount = settled;
            layerGlobal = global;
            return new LayerPlan(false, true, layerCount);
        }
        return new LayerPlan(false, false, layerCount);
    }

    private void Grow(int n)
    {
        if (n <= last.Length)
        {
            return;
        }
        var size = Math.Max(n, last.Length * 2);
        Array.Resize(ref last, size);
        Array.Resize(ref age, size);
        Array.Resize(ref layer, size);
    }
}

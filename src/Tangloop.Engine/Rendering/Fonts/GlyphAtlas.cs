namespace Tangloop.Engine.Rendering.Fonts;

/// <summary>
/// The CPU side of a glyph texture that fills as text needs new glyphs: coverage images are packed on
/// shelves (rows of the height of their tallest glyph), stored as grey + alpha pixel pairs, and the rows
/// written since the last upload are remembered so a backend sends only those. When it is full it grows
/// downwards (placed glyphs keep their coordinates) up to <see cref="maxHeight"/>.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Empty pixels kept around every glyph, so filtering and smaller mipmap levels never mix neighbours.</summary>
    public const int PADDING = 4;

    private readonly List<Shelf> shelves = new();
    private int dirtyTop = int.MaxValue;
    private int dirtyBottom;

    public GlyphAtlas(int width, int height, int maxHeight)
    {
        this.width = width;
        this.height = height;
        this.maxHeight = Math.Max(height, maxHeight);
        pixels = new byte[width * height * 2];
    }

    public int width { get; }
    public int height { get; private set; }
    public int maxHeight { get; }

    /// <summary>Grey and alpha per pixel, row 0 at the top; grey is always white, alpha is the coverage.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Bumped when the atlas grew: a backend then makes a new texture instead of updating rows.</summary>
    public int generation { get; private set; }

    /// <summary>Bumped on every change of the pixels (a glyph placed, the atlas grown).</summary>
    public int revision { get; private set; }

    public bool dirty => dirtyTop < dirtyBottom;

    /// <summary>Rows written since <see cref="MarkUploaded"/>, as [top, bottom).</summary>
    public (int top, int bottom) dirtyRows => dirty ? (dirtyTop, dirtyBottom) : (0, 0);

    public void MarkUploaded()
    {
        dirtyTop = int.MaxValue;
        dirtyBottom = 0;
    }

    /// <summary>
    /// Places a <paramref name="w"/> × <paramref name="h"/> coverage image (one byte per pixel, row by row)
    /// and returns its top-left; false when even the largest atlas has no room left.
    /// </summary>
    public bool TryAdd(ReadOnlySpan<byte> coverage, int w, int h, out int x, out int y)
    {
        x = y = 0;
        var cellW = w + (2 * PADDING);
        var cellH = h + (2 * PADDING);
        if (cellW > width)
        {
            return false;
        }
        if (!TryPlace(cellW, cellH, out var cx, out var cy))
        {
            return false;
        }
        x = cx + PADDING;
        y = cy + PADDING;
        for (var row = 0; row < h; row++)
        {
            var line = coverage.Slice(row * w, w);
            var at = (((y + row) * width) + x) * 2;
            for (var col = 0; col < w; col++)
            {
                pixels[at + (2 * col)] = 255;
                pixels[at + (2 * col) + 1] = line[col];
            }
        }
        dirtyTop = Math.Min(dirtyTop, cy);
        dirtyBottom = Math.Max(dirtyBottom, cy + cellH);
        revision++;
        return true;
    }

    /// <summary>
    /// The pixels followed by every smaller mipmap level down to 1 × 1, each pixel the rounded mean of the 2 × 2
    /// pixels above it (as a GPU's mipmap generation makes them), ready for one upload. Made on the CPU, so a
    /// backend can have it made on another thread instead of asking the GPU driver on the frame it first draws.
    /// </summary>
    public byte[] WithMipmaps(out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 2;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        var chain = new byte[total];
        pixels.CopyTo(chain, 0);
        var src = 0;
        var dst = width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min((2 * y) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min((2 * x) + 1, w - 1);
                    for (var c = 0; c < 2; c++)
                    {
                        var sum = chain[src + (((y0 * w) + x0) * 2) + c] + chain[src + (((y0 * w) + x1) * 2) + c]
                            + chain[src + (((y1 * w) + x0) * 2) + c] + chain[src + (((y1 * w) + x1) * 2) + c];
                        chain[dst + (((y * nw) + x) * 2) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += nw * nh * 2;
            w = nw;
            h = nh;
        }
        return chain;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        // The lowest shelf that is tall enough (and not much taller) with room on its right.
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (h <= s.height && h * 4 >= s.height * 3 && s.used + w <= width)
            {
                x = s.used;
                y = s.top;
                shelves[i] = s with { used = s.used + w };
                return true;
            }
        }
        var top = shelves.Count == 0 ? 0 : shelves[^1].top + shelves[^1].height;
        while (top + h > height)
        {
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
        shelves.Add(new Shelf(top, h, w));
        x = 0;
        y = top;
        return true;
    }

    private bool Grow()
    {
        if (height >= maxHeight)
        {
            return false;
        }
        var next = Math.Min(maxHeight, height * 2);
        var bigger = new byte[width * next * 2];
        pixels.CopyTo(bigger, 0);
        pixels = bigger;
        height = next;
        generation++;
        revision++;
        // A new texture receives everything.
        dirtyTop = 0;
        dirtyBottom = height;
        return true;
    }

    private readonly record struct Shelf(int top, int height, int used);
}

/*
 * Turns a PNG file into a flat array of RGBA bytes and answers pixel questions about it, so that
 * tests can judge screenshots by colour counts. Load reads the file and hands it to Decode, which
 * gathers the compressed chunks, inflates them, undoes the row filters and widens the result to
 * four bytes per pixel. Count, Changed and DistinctColors then work on that array, the first two
 * through the indexer. Nothing writes to the array once the instance is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tangloop.EndToEnd.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the window backend writes), for checking screenshots.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Row by row from the top, four bytes per pixel without padding, so its length is width *
    /// height * 4.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>The pixel at (x, y), y from the top, as (r, g, b, a) bytes.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // Only the array's own bounds are checked: in a 540-wide image, (540, 0) gives offset
            // 2160, which is pixel (0, 1).
            var i = ((y * width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>
    /// Throws InvalidDataException for a wrong signature, an unsupported format, an unknown row
    /// filter or image data that ends early.
    /// </summary>
    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced PNGs are supported");
                    }
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} is not supported"),
                    };
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so they are joined in
                    // file order before inflating.
                    idat.Write(data);
                    break;
            }
            // 12 is the length, type and checksum fields at 4 bytes each; the checksum is skipped
            // unread.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one leading filter byte: 540 x 960 in RGB has a stride of 1620 and
        // needs 960 * 1621 = 1556160 bytes.
        var raw = new byte[height * (stride + 1)];
        var read = 0;
        // Read may return fewer bytes than asked for, so it repeats until the buffer is full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException("image data is truncated");
            }
            read += n;
        }
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as all zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Neighbours are already restored bytes one whole pixel away, so rows must run top
                // to bottom and bytes left to right.
                var a = i >= channels ? row[i - channels] : 0;
                var b = prev[i];
                var c = i >= channels ? prev[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[(p * 4) + 0] = pixels[(p * channels) + 0];
            rgba[(p * 4) + 1] = pixels[(p * channels) + 1];
            rgba[(p * 4) + 2] = pixels[(p * channels) + 2];
            // RGB images become opaque, so both formats share one layout.
            rgba[(p * 4) + 3] = channels == 4 ? pixels[(p * channels) + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        var n = 0;
        // The end coordinates are exclusive, and the rectangle is clipped to the image, so parts
        // outside it add nothing.
        for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                if (test(this[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Pixels of a rectangle whose colour differs clearly from the same pixel of another shot of the same size.</summary>
    public static int Changed(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // Alpha is ignored, and the summed difference must exceed 60: 20 on each channel
                // is not a change, 21 on each is.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Distinct colours in the whole image (a blank or single-colour picture has one).</summary>
    public int DistinctColors()
    {
        var set = new HashSet<uint>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Packs all four bytes into one key, so pixels differing only in alpha count as
            // distinct.
            set.Add(BinaryPrimitives.ReadUInt32LittleEndian(rgba.AsSpan(i)));
        }
        return set.Count;
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is closest to a + b - c. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and 20 is returned. Ties must go to a, then b,
    /// to match the encoder.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

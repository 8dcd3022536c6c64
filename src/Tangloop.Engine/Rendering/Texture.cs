using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA8 image in memory, row 0 at the top. The game paints its art into these at start-up; a window
/// backend uploads a copy to the GPU the first time it draws one and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        }
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new uint[width * height];
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>Packed pixels as <see cref="Color.ToRgba32"/> writes them, row-major from the top row.</summary>
    public uint[] pixels { get; }

    public TextureWrap wrap { get; set; } = TextureWrap.Clamp;
    public bool bilinear { get; set; } = true;

    /// <summary>How many texture pixels make one world unit when the texture is shown as a sprite at its natural size.</summary>
    public float pixelsPerUnit { get; set; } = 100f;

    /// <summary>Bumped by <see cref="Apply"/> so a backend knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>A backend's GPU copy; owned by the backend.</summary>
    public object? backendHandle { get; set; }

    public void SetPixel(int x, int y, Color c) => pixels[(y * width) + x] = c.ToRgba32();

    public Color GetPixel(int x, int y)
    {
        var p = pixels[(y * width) + x];
        return new Color((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, (p >> 24) / 255f);
    }

    /// <summary>Marks the pixels as changed after painting.</summary>
    public void Apply() => version++;

    public static Texture Solid(Color c, string name = "solid")
    {
        var t = new Texture(4, 4, name);
        Array.Fill(t.pixels, c.ToRgba32());
        return t;
    }
}

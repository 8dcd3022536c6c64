/*
 * Keeps a GPU copy of each engine texture it is asked for by storing a private record in the
 * texture's own backendHandle, so a lookup needs no dictionary. Get creates, refreshes or reuses
 * that record, then brings its sampling settings into line before handing out the id. The uploaded
 * list lets Dispose find the records again.
 */
using Raylib_cs;
using Tangloop.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures: uploaded from <see cref="Texture.pixels"/> the first time one is
/// drawn and again whenever its <see cref="Texture.version"/> moved on.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<Gpu> uploaded = new();

    /// <summary>The GPU texture id for an engine texture, uploading it when new or changed.</summary>
    public uint Get(Texture? texture)
    {
        if (texture == null)
        {
            return 0;
        }
        // A null handle, one of another type or one already released by Dispose leads to a fresh
        // upload.
        if (texture.backendHandle is not Gpu gpu || gpu.released)
        {
            gpu = new Gpu();
            fixed (uint* data = texture.pixels)
            {
                gpu.texture = new Texture2D
                {
                    Id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            gpu.version = texture.version;
            // -1 equals neither wrap mode, so the comparison below fails the first time and both
            // wrap and filter get set, even when bilinear is false like the field's default.
            gpu.wrap = (Raylib_cs.TextureWrap)(-1);
            texture.backendHandle = gpu;
            uploaded.Add(gpu);
        }
        else if (gpu.version != texture.version)
        {
            fixed (uint* data = texture.pixels)
            {
                RL.UpdateTexture(gpu.texture, data);
            }
            gpu.version = texture.version;
        }
        var wrap = texture.wrap == Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp;
        if (gpu.wrap != wrap || gpu.bilinear != texture.bilinear)
        {
            RL.SetTextureWrap(gpu.texture, wrap);
            RL.SetTextureFilter(gpu.texture, texture.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            gpu.wrap = wrap;
            gpu.bilinear = texture.bilinear;
        }
        return gpu.texture.Id;
    }

    public void Dispose()
    {
        foreach (var g in uploaded)
        {
            if (!g.released)
            {
                RL.UnloadTexture(g.texture);
                // The engine texture still holds this record after disposal; the flag makes Get
                // upload again instead of returning an unloaded id.
                g.released = true;
            }
        }
        uploaded.Clear();
    }

    private sealed class Gpu
    {
        public Texture2D texture;
        public int version;
        public Raylib_cs.TextureWrap wrap;
        public bool bilinear;
        public bool released;
    }
}

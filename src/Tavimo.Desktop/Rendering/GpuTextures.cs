using System.Numerics;
using Raylib_cs;
using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Puts engine textures on the GPU the first time they are drawn, and again whenever their
/// <see cref="Texture.Version"/> moves on (video frames, repainted art). A texture with no pixels
/// yet has no GPU copy; the renderer draws it as a flat rectangle of its tint. Once uploaded, a
/// texture's own pixel array is released (the GPU holds the picture; the next change brings new pixels).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D Handle;
        public int Version;

        /// <summary>Every pixel has full alpha: drawn untinted it hides what is under it.</summary>
        public bool Opaque;

        /// <summary>Where the picture sits in the atlas page; zero for a texture of its own.</summary>
        public Vector2 Offset;
        public bool InAtlas;
    }

    private readonly List<Uploaded> all = [];
    private readonly TextureAtlas? atlas;
    private readonly PaintedPixels takePainted;

    /// <param name="atlas">Whether small pictures that never change share one atlas texture.</param>
    public GpuTextures(bool atlas = false)
    {
        this.atlas = atlas ? new TextureAtlas() : null;
        takePainted = (texture, rgba) => First(texture, rgba);
    }

    public int Count => all.Count;

    /// <summary>Bytes of pixel arrays let go after their first upload, over the life of the process.</summary>
    public static long ReleasedBytes { get; private set; }

    public bool TryGet(Texture texture, out Texture2D handle) => TryGet(texture, out handle, out _);

    /// <summary>The GPU texture to draw <paramref name="texture"/> from, and where its pixels start in it (zero unless in the atlas).</summary>
    public bool TryGet(Texture texture, out Texture2D handle, out Vector2 offset)
    {
        handle = default;
        offset = default;
        var pixels = texture.Pixels;
        if (texture.Native is not Uploaded up)
        {
            if (pixels is not null)
            {
                up = First(texture, pixels);
                ReleasedBytes += pixels.Length;
            }
            else if (texture.Painter is { } painter)
            {
                // Painted now, straight into the upload: no copy of the picture stays behind.
                painter.Paint(texture, takePainted);
                if (texture.Native is not Uploaded painted) return false;
                up = painted;
            }
            else return false;
        }
        else if (pixels is not null && up.Version != texture.Version)
        {
            if (up.InAtlas)
            {
                // A picture that changes (a video frame) leaves the atlas for a texture of its own.
                up.InAtlas = false;
                up.Offset = default;
                up.Handle = UploadOwn(texture, pixels);
            }
            else if (up.Handle.Width == texture.Width && up.Handle.Height == texture.Height) Update(up.Handle, pixels);
            else
            {
                Unload(up.Handle);
                up.Handle = UploadOwn(texture, pixels);
            }
            Took(up, texture, pixels);
        }
        // The GPU (or the atlas page) has the picture now: the array is let go. A first upload's is
        // counted for the collection that returns such large arrays' pages (CollectionPacer); a
        // changing picture's arrays belong to whoever writes them (a video's frame pool).
        if (pixels is not null) texture.ReleasePixels();
        handle = up.Handle;
        offset = up.Offset;
        return handle.Id != 0;
    }

    /// <summary>A texture's first upload: into the atlas when it fits there, else a texture of its own.</summary>
    private Uploaded First(Texture texture, ReadOnlySpan<byte> pixels)
    {
        var up = new Uploaded();
        if (!texture.Repeat && atlas is not null && atlas.TryPlace(pixels, texture.Width, texture.Height, out var at))
        {
            up.Handle = atlas.Page;
            up.Offset = at;
            up.InAtlas = true;
        }
        else up.Handle = UploadOwn(texture, pixels);
        texture.Native = up;
        all.Add(up);
        Took(up, texture, pixels);
        return up;
    }

    private static Texture2D UploadOwn(Texture texture, ReadOnlySpan<byte> pixels)
    {
        var handle = Upload(pixels, texture.Width, texture.Height);
        if (texture.Repeat) SetWrap(handle, TextureWrap.Repeat);
        return handle;
    }

    private static void Took(Uploaded up, Texture texture, ReadOnlySpan<byte> pixels)
    {
        up.Version = texture.Version;
        up.Opaque = IsOpaque(pixels, texture.Width, texture.Height);
    }

    /// <summary>Whether every pixel of the texture's current upload has full alpha (false before its first draw).</summary>
    public static bool Opaque(Texture texture) => texture.Native is Uploaded { Opaque: true } up && up.Version == texture.Version;

    private static bool IsOpaque(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var n = Math.Min(rgba.Length, width * height * 4);
        for (var i = 3; i < n; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Releases a texture this class uploaded.</summary>
    public static void Unload(Texture2D handle)
    {
        RenderRecorder.Current?.Release(handle);
        Raylib.UnloadTexture(handle);
    }

    private static void SetWrap(Texture2D handle, TextureWrap wrap)
    {
        Raylib.SetTextureWrap(handle, wrap);
        RenderRecorder.Current?.Wrap(handle, wrap);
    }

    /// <summary>Uploads straight (not premultiplied) RGBA rows, top row first, with bilinear filtering.</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height) => Upload(rgba.AsSpan(), width, height);

    /// <inheritdoc cref="Upload(byte[], int, int)"/>
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            // Clamping keeps bilinear sampling at a sprite's edge from pulling in the opposite edge.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            RenderRecorder.Current?.Upload(tex, rgba, TextureFilter.Bilinear, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>An RGBA texture whose pixels are never set: only what is later drawn or placed into it is sampled.</summary>
    public static unsafe Texture2D Blank(int width, int height, PixelFormat format = PixelFormat.UncompressedR8G8B8A8)
    {
        var id = Rlgl.LoadTexture(null, width, height, format, 1);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    private static unsafe void Update(Texture2D handle, byte[] rgba)
    {
        fixed (byte* p = rgba) Raylib.UpdateTexture(handle, p);
        RenderRecorder.Current?.Update(handle, rgba);
    }

    public void Dispose()
    {
        foreach (var up in all)
            if (!up.InAtlas) Unload(up.Handle);
        all.Clear();
        atlas?.Dispose();
    }
}

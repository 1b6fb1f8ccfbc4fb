using System.Numerics;
using Raylib_cs;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// One GPU texture holding many small pictures side by side, so consecutive quads of different
/// pictures stay in one draw call. Each picture is surrounded by <see cref="Padding"/> copies of
/// its edge pixels, so bilinear sampling at its border reads what clamping its own texture would
/// have read. Pictures are placed on shelves, left to right and top to bottom, and never moved; a
/// picture that no longer fits is kept in a texture of its own by the caller.
/// </summary>
internal sealed class TextureAtlas(int size = TextureAtlas.DefaultSize) : IDisposable
{
    public const int DefaultSize = 1024;
    public const int Padding = 2;

    /// <summary>Pictures larger than this on either side keep their own texture.</summary>
    public const int MaxSide = 256;

    private Texture2D page;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private byte[] scratch = [];

    public Texture2D Page => page;

    public int Placed { get; private set; }

    /// <summary>Copies <paramref name="rgba"/> into the atlas; false (nothing placed) when it is too large or there is no room.</summary>
    public unsafe bool TryPlace(ReadOnlySpan<byte> rgba, int width, int height, out Vector2 offset)
    {
        offset = default;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length < width * height * 4) return false;
        int w = width + 2 * Padding, h = height + 2 * Padding;
        if (shelfX + w > size)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        if (shelfY + h > size) return false;
        if (page.Id == 0) Create();

        var n = w * h * 4;
        if (scratch.Length < n) scratch = new byte[n];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Padding, 0, height - 1);
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Clamp(x - Padding, 0, width - 1);
                var s = (sy * width + sx) * 4;
                var d = (y * w + x) * 4;
                scratch[d] = rgba[s];
                scratch[d + 1] = rgba[s + 1];
                scratch[d + 2] = rgba[s + 2];
                scratch[d + 3] = rgba[s + 3];
            }
        }
        fixed (byte* p = scratch) Raylib.UpdateTextureRec(page, new Rectangle(shelfX, shelfY, w, h), p);
        offset = new Vector2(shelfX + Padding, shelfY + Padding);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        Placed++;
        return true;
    }

    private void Create()
    {
        // Made empty: only the placed pictures and their padding are ever sampled, so the page's
        // other pixels need no value (filling 4 MB with zeros and uploading them was 2 to 3 ms of the first frame).
        page = GpuTextures.Blank(size, size);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (page.Id != 0) Raylib.UnloadTexture(page);
        page = default;
    }
}

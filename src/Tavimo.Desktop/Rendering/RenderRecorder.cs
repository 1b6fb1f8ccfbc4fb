using System.Numerics;
using Raylib_cs;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Writes every call the renderer makes to Raylib to a file, frame by frame: each texture's pixels,
/// filtering and wrapping when it is uploaded, updated or released, and each frame's clear and
/// quads (source, destination, origin, rotation, tint) in order. A plain Raylib program can replay
/// the file to draw the same pictures without the game (the benchmark's reference).
/// </summary>
/// <remarks>
/// The format, little-endian: the magic "TVRD", a version int (1), then records, each a tag byte:
/// 'T' upload (id, width, height, filter byte, wrap byte, width*height*4 RGBA bytes);
/// 'U' update (id, RGBA bytes of the texture's size); 'W' wrap (id, wrap byte); 'X' release (id);
/// 'F' frame start (window width, height); 'C' clear (RGBA); 'Q' textured quad (id, source x y w h,
/// destination x y w h, origin x y, rotation, tint RGBA); 'R' flat rectangle (destination, origin,
/// rotation, tint); 'G' textured triangles (id, tint, vertex count, then u v x y per vertex);
/// 'E' frame end.
/// </remarks>
internal sealed class RenderRecorder : IDisposable
{
    public const int FormatVersion = 1;

    private readonly BinaryWriter writer;
    private readonly Dictionary<uint, (int Width, int Height)> sizes = [];

    public RenderRecorder(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        writer = new BinaryWriter(stream);
        writer.Write("TVRD"u8);
        writer.Write(FormatVersion);
    }

    /// <summary>The recorder the renderer reports to; null when nothing is recorded.</summary>
    public static RenderRecorder? Current { get; set; }

    public int Frames { get; private set; }

    public void Upload(Texture2D tex, ReadOnlySpan<byte> rgba, TextureFilter filter, TextureWrap wrap)
    {
        writer.Write((byte)'T');
        writer.Write(tex.Id);
        writer.Write(tex.Width);
        writer.Write(tex.Height);
        writer.Write((byte)filter);
        writer.Write((byte)wrap);
        writer.Write(rgba[..(tex.Width * tex.Height * 4)]);
        sizes[tex.Id] = (tex.Width, tex.Height);
    }

    public void Update(Texture2D tex, ReadOnlySpan<byte> rgba)
    {
        writer.Write((byte)'U');
        writer.Write(tex.Id);
        writer.Write(rgba[..(tex.Width * tex.Height * 4)]);
    }

    public void Wrap(Texture2D tex, TextureWrap wrap)
    {
        writer.Write((byte)'W');
        writer.Write(tex.Id);
        writer.Write((byte)wrap);
    }

    public void Release(Texture2D tex)
    {
        if (!sizes.Remove(tex.Id)) return;
        writer.Write((byte)'X');
        writer.Write(tex.Id);
    }

    public void BeginFrame(int width, int height)
    {
        writer.Write((byte)'F');
        writer.Write(width);
        writer.Write(height);
    }

    public void Clear(Color c)
    {
        writer.Write((byte)'C');
        Write(c);
    }

    public void Quad(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        writer.Write((byte)'Q');
        writer.Write(tex.Id);
        Write(src);
        Write(dest);
        writer.Write(origin.X);
        writer.Write(origin.Y);
        writer.Write(rotation);
        Write(tint);
    }

    public void Rect(Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        writer.Write((byte)'R');
        Write(dest);
        writer.Write(origin.X);
        writer.Write(origin.Y);
        writer.Write(rotation);
        Write(tint);
    }

    public void Triangles(uint textureId, Color tint, ReadOnlySpan<Vector4> uvAndPositions)
    {
        writer.Write((byte)'G');
        writer.Write(textureId);
        Write(tint);
        writer.Write(uvAndPositions.Length);
        foreach (var v in uvAndPositions)
        {
            writer.Write(v.X);
            writer.Write(v.Y);
            writer.Write(v.Z);
            writer.Write(v.W);
        }
    }

    public void EndFrame()
    {
        writer.Write((byte)'E');
        Frames++;
    }

    private void Write(Rectangle r)
    {
        writer.Write(r.X);
        writer.Write(r.Y);
        writer.Write(r.Width);
        writer.Write(r.Height);
    }

    private void Write(Color c)
    {
        writer.Write(c.R);
        writer.Write(c.G);
        writer.Write(c.B);
        writer.Write(c.A);
    }

    public void Dispose() => writer.Dispose();
}

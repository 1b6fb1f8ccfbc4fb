/*
 * Parses a binary recording of draw calls and plays it back in a plain Raylib window. Run takes
 * the window size from FirstWindow, which uses a reader of its own, then repeats NextFrame,
 * DrawFrame and EndDrawing until the frames run out or the window closes. NextFrame refills the
 * same Calls and Vertices lists, so a frame must be used before the next is read. Run owns the
 * dictionary from recorded texture ids to live textures; DrawFrame changes it as uploads and
 * releases come by and adds to the Stats printed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tavimo.Bench;

/// <summary>
/// A recording of the desktop renderer's Raylib calls (written by the game with
/// <c>--set render.record=FILE</c>), read frame by frame as it is replayed, so the replay holds
/// no more than the game does (its textures and one frame's calls). The format is described beside
/// its writer, RenderRecorder.
/// </summary>
public sealed class Recording : IDisposable
{
    /// <summary>
    /// The values are the tag bytes in the file itself, so changing one changes which recordings
    /// can be read. Dump prints them as letters.
    /// </summary>
    public enum Op : byte { Upload = (byte)'T', Update = (byte)'U', Wrap = (byte)'W', Release = (byte)'X', Frame = (byte)'F', Clear = (byte)'C', Quad = (byte)'Q', Rect = (byte)'R', Triangles = (byte)'G', End = (byte)'E' }

    /// <summary>
    /// One shape for every record: Op decides which fields carry data, and the rest stay zero or
    /// null. A Rect, for instance, leaves Texture at 0.
    /// </summary>
    public struct Call
    {
        public Op Op;
        public uint Texture;
        public Rectangle Source;
        public Rectangle Dest;
        public Vector2 Origin;
        public float Rotation;
        public Color Tint;

        /// <summary>Texture size (uploads), window size (frame starts), or the first vertex and count of triangles.</summary>
        public int A, B;

        /// <summary>Pixels (uploads, updates); filter and wrap of an upload or a wrap change.</summary>
        public byte[]? Pixels;
        public byte Filter, WrapMode;
    }

    private readonly BinaryReader reader;
    private readonly string path;
    /// <summary>
    /// Sizes from the uploads, kept because an Update record carries no size and its byte count has
    /// to be worked out from here. A later upload to the same id replaces the entry.
    /// </summary>
    private readonly Dictionary<uint, (int W, int H)> sizes = [];

    public Recording(string path)
    {
        this.path = path;
        // The reader owns the stream, so disposing it closes the file.
        reader = new BinaryReader(new BufferedStream(File.OpenRead(path), 1 << 16));
        // The header is four ASCII bytes and a 32-bit version. A file too short for the four bytes
        // fails the comparison and gets the same exception.
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "TVRD" || reader.ReadInt32() != 1)
            throw new InvalidDataException($"{path} is not a render recording of format 1");
    }

    /// <summary>The calls of the frame just read, from the texture changes before it to its end.</summary>
    public List<Call> Calls { get; } = [];
    /// <summary>
    /// Vertices of all the frame's triangle calls in one list, each call pointing to its stretch by
    /// A and B. X and Y are texture coordinates, Z and W the position.
    /// </summary>
    public List<Vector4> Vertices { get; } = [];

    /// <summary>
    /// Set by the latest Frame record and kept across calls; zero until one has been read.
    /// </summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Reads the next frame's calls into <see cref="Calls"/>; false at the end of the recording.</summary>
    public bool NextFrame()
    {
        // The lists are emptied, not replaced, which reuses their storage; a caller that holds on
        // to them sees the new frame.
        Calls.Clear();
        Vertices.Clear();
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            var c = new Call { Op = (Op)reader.ReadByte() };
            switch (c.Op)
            {
                case Op.Upload:
                    c.Texture = reader.ReadUInt32();
                    c.A = reader.ReadInt32();
                    c.B = reader.ReadInt32();
                    c.Filter = reader.ReadByte();
                    c.WrapMode = reader.ReadByte();
                    // Four bytes a pixel, the RGBA layout Upload declares: a 64 by 32 texture
                    // takes 8192 bytes.
                    c.Pixels = reader.ReadBytes(c.A * c.B * 4);
                    sizes[c.Texture] = (c.A, c.B);
                    break;
                case Op.Update:
                    c.Texture = reader.ReadUInt32();
                    // An update must follow an upload of the same id; an unknown id throws here,
                    // since without its size the reader could not find the next record.
                    var (w, h) = sizes[c.Texture];
                    c.Pixels = reader.ReadBytes(w * h * 4);
                    break;
                case Op.Wrap:
                    c.Texture = reader.ReadUInt32();
                    c.WrapMode = reader.ReadByte();
                    break;
                case Op.Release:
                    c.Texture = reader.ReadUInt32();
                    break;
                case Op.Frame:
                    c.A = reader.ReadInt32();
                    c.B = reader.ReadInt32();
                    (Width, Height) = (c.A, c.B);
                    break;
                case Op.Clear:
                    c.Tint = ReadColor(reader);
                    break;
                case Op.Quad:
                    c.Texture = reader.ReadUInt32();
                    c.Source = ReadRect(reader);
                    c.Dest = ReadRect(reader);
                    c.Origin = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                    c.Rotation = reader.ReadSingle();
                    c.Tint = ReadColor(reader);
                    break;
                case Op.Rect:
                    c.Dest = ReadRect(reader);
                    c.Origin = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                    c.Rotation = reader.ReadSingle();
                    c.Tint = ReadColor(reader);
                    break;
                case Op.Triangles:
                    c.Texture = reader.ReadUInt32();
                    c.Tint = ReadColor(reader);
                    // Taken before the vertices are added, so it is the index of this call's first
                    // one. Calls of 6 and 3 vertices get A = 0, B = 6 and A = 6, B = 3.
                    c.A = Vertices.Count;
                    c.B = reader.ReadInt32();
                    for (var i = 0; i < c.B; i++) Vertices.Add(new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
                    break;
                case Op.End:
                    // Returns before the Add below, so the End record itself never appears in
                    // Calls.
                    return true;
                default:
                    // The tag byte has already been consumed, hence the position less one.
                    throw new InvalidDataException($"{path}: unknown record '{(char)c.Op}' at byte {reader.BaseStream.Position - 1}");
            }
            Calls.Add(c);
        }
        // The bytes ran out before an End record. Calls may hold the start of a frame, but false
        // tells the caller not to draw it.
        return false;
    }

    /// <summary>The window size of the first frame, read ahead without consuming anything.</summary>
    public static (int Width, int Height) FirstWindow(string path)
    {
        // Opening a second reader leaves the caller's at its first frame. The whole first frame is
        // parsed, pixels included, and a recording with no complete frame gives 450 by 800.
        using var r = new Recording(path);
        while (r.reader.BaseStream.Position < r.reader.BaseStream.Length)
            if (r.NextFrame()) return (r.Width, r.Height);
        return (450, 800);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the order here is the order in the file: x, y,
    /// width, height. ReadColor relies on the same rule for red, green, blue, alpha.
    /// </summary>
    private static Rectangle ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    public void Dispose() => reader.Dispose();
}

/// <summary>
/// <c>replay --file REC [--frames N] [--screenshot-frame K --screenshot PNG] [--dump K]</c>: the
/// reference program. A bare Raylib-cs window with the game's flags (resizable, always running,
/// no vertical sync, uncapped) that uploads the recorded textures with their filtering and
/// wrapping and draws the recorded frames call by call, with nothing of the game in between; it
/// stops at the recording's end.
/// <c>--dump K</c> prints frame K's calls instead; <c>--tricks</c> replays with the three tricks of
/// <see cref="TrickedReplay"/>.
/// </summary>
public static class Replay
{
    /// <summary>
    /// Returns 2 when there is no recording to read and Dump's own code when dumping. Without
    /// --frames the limit is int.MaxValue, so the recording's end or the closing of the window
    /// stops the loop.
    /// </summary>
    public static int Run(string[] args)
    {
        var file = Program.Arg(args, "--file", "");
        if (file.Length == 0 || !File.Exists(file))
        {
            Console.Error.WriteLine("replay: --file RECORDING is needed (record one with the game's --set render.record=FILE)");
            return 2;
        }
        if (args.Contains("--dump")) return Dump(file, Program.IntArg(args, "--dump", 0));
        var frames = Program.IntArg(args, "--frames", int.MaxValue);
        var shotFrame = Program.IntArg(args, "--screenshot-frame", -1);
        var shot = Program.Arg(args, "--screenshot", "");

        var (width, height) = Recording.FirstWindow(file);
        using var rec = new Recording(file);
        // Handed over before a window is opened or a frame is read, so the other replay starts
        // from a clean reader.
        if (args.Contains("--tricks")) return TrickedReplay.Run(rec, frames, shotFrame, shot, width, height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib applies these flags when it creates the window, so they must come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "replay");
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<uint, Texture2D>();
        var stats = new Stats();
        // NextFrame stands last in the condition, so a frame is read only when it is going to be
        // drawn.
        for (var f = 0; f < frames && !Raylib.WindowShouldClose() && rec.NextFrame(); f++)
        {
            DrawFrame(rec, textures, stats);
            // Must come between DrawFrame, which has flushed the drawing, and EndDrawing, which
            // swaps the buffers; only here does the back buffer hold this finished frame. Frames
            // count from 0.
            if (f == shotFrame && shot.Length > 0) Save(shot);
            Raylib.EndDrawing();
        }
        Console.WriteLine(stats.Describe(width, height));
        // Textures live in the window's graphics context, so they are released before CloseWindow
        // destroys it.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }

    private sealed class Stats
    {
        public long Frames, Quads, Switches, Pixels;

        /// <summary>
        /// Window areas shaded is the summed area over the window's: at 450 by 800, a clear and one
        /// full-window quad make 720,000 / 360,000 = 2.00. Taking at least one frame avoids
        /// dividing by zero when none was drawn.
        /// </summary>
        public string Describe(int w, int h) => FormattableString.Invariant(
            $"replay: {Frames} frames; per frame {Quads / (double)Math.Max(1, Frames):F1} quads, {Switches / (double)Math.Max(1, Frames):F1} texture changes, {Pixels / (double)Math.Max(1, Frames) / ((long)w * h):F2} window areas shaded");
    }

    /// <summary>Draws the frame just read.</summary>
    private static void DrawFrame(Recording rec, Dictionary<uint, Texture2D> textures, Stats stats)
    {
        // Starts at a value unlike the 0 used for rectangles, so the first draw of a frame counts
        // as a texture change.
        var bound = uint.MaxValue;
        int w = rec.Width, h = rec.Height;
        Raylib.BeginDrawing();
        stats.Frames++;
        foreach (var c in rec.Calls)
        {
            switch (c.Op)
            {
                case Recording.Op.Upload:
                    // An id may be uploaded again; the old texture is unloaded first, or its
                    // graphics memory would stay taken with nothing left to refer to it.
                    if (textures.Remove(c.Texture, out var old)) Raylib.UnloadTexture(old);
                    textures[c.Texture] = Upload(c);
                    break;
                case Recording.Op.Update:
                    if (textures.TryGetValue(c.Texture, out var u)) Update(u, c.Pixels!);
                    break;
                case Recording.Op.Wrap:
                    if (textures.TryGetValue(c.Texture, out var t)) Raylib.SetTextureWrap(t, (TextureWrap)c.WrapMode);
                    break;
                case Recording.Op.Release:
                    if (textures.Remove(c.Texture, out var gone)) Raylib.UnloadTexture(gone);
                    break;
                case Recording.Op.Frame:
                    (w, h) = (c.A, c.B);
                    break;
                case Recording.Op.Clear:
                    Raylib.ClearBackground(c.Tint);
                    stats.Pixels += (long)w * h;
                    break;
                // With an id that has no live texture the guard fails and no case matches, so the
                // call is neither drawn nor counted. Triangles work the same way.
                case Recording.Op.Quad when textures.TryGetValue(c.Texture, out var q):
                    Raylib.DrawTexturePro(q, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
                    Count(stats, ref bound, c.Texture, c.Dest.Width * c.Dest.Height);
                    break;
                case Recording.Op.Rect:
                    Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Tint);
                    // Rectangles count as texture 0, so several in a row make one change and a
                    // textured quad after them makes another.
                    Count(stats, ref bound, 0, c.Dest.Width * c.Dest.Height);
                    break;
                case Recording.Op.Triangles when textures.TryGetValue(c.Texture, out var g):
                    Rlgl.SetTexture(g.Id);
                    Rlgl.Begin(DrawMode.Triangles);
                    // Rlgl keeps the current colour and texture coordinate and attaches them to
                    // each vertex as it is emitted. One colour call therefore serves the whole
                    // list, while each TexCoord2f has to precede its Vertex2f.
                    Rlgl.Color4ub(c.Tint.R, c.Tint.G, c.Tint.B, c.Tint.A);
                    for (var v = c.A; v < c.A + c.B; v++)
                    {
                        var x = rec.Vertices[v];
                        Rlgl.TexCoord2f(x.X, x.Y);
                        Rlgl.Vertex2f(x.Z, x.W);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    // One call counts as one quad however many vertices it has, and its area of 0
                    // keeps triangles out of the shaded figure.
                    Count(stats, ref bound, c.Texture, 0);
                    break;
            }
        }
        // Raylib gathers draws into a batch; flushing it here puts them on the back buffer before
        // Save reads it.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Adds one draw and compares its texture with the one before: 5, 5, 0, 5 from a fresh frame
    /// makes 4 draws and 3 changes. The area is taken as absolute, because a destination may have a
    /// negative side, and ignores overlap and clipping.
    /// </summary>
    private static void Count(Stats stats, ref uint bound, uint texture, float pixels)
    {
        stats.Quads++;
        if (texture != bound) stats.Switches++;
        bound = texture;
        stats.Pixels += (long)MathF.Abs(pixels);
    }

    /// <summary>
    /// Needs an open window. The managed array is pinned only for this block, which suffices
    /// because loading the texture copies the pixels to the graphics card. The image must not go to
    /// UnloadImage, as Raylib does not own that memory.
    /// </summary>
    internal static unsafe Texture2D Upload(in Recording.Call c)
    {
        fixed (byte* p = c.Pixels)
        {
            var image = new Image { Data = p, Width = c.A, Height = c.B, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, (TextureFilter)c.Filter);
            Raylib.SetTextureWrap(tex, (TextureWrap)c.WrapMode);
            return tex;
        }
    }

    internal static unsafe void Update(Texture2D tex, byte[] pixels)
    {
        // UpdateTexture is given no length and reads the texture's full size, so the array must
        // hold width * height * 4 bytes; NextFrame sizes it from the upload of the same id.
        fixed (byte* p = pixels) Raylib.UpdateTexture(tex, p);
    }

    internal static unsafe void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        // Copied into a managed array so that the alpha can be changed and the encoder can take
        // it; the native image is freed at the end.
        var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        // Every fourth byte, from index 3, is alpha; setting it to 255 makes the picture opaque
        // whatever blending left in the buffer.
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        File.WriteAllBytes(path, Tavimo.Engine.Rendering.Png.Encode(image.Width, image.Height, rgba));
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Frames can only be reached by reading the ones before, so frame 2 takes three reads. No
    /// window is opened. Returns 1 when the recording is too short.
    /// </summary>
    private static int Dump(string file, int frame)
    {
        using var rec = new Recording(file);
        for (var f = 0; f <= frame; f++)
        {
            if (!rec.NextFrame())
            {
                Console.Error.WriteLine($"the recording ends before frame {frame}");
                return 1;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < rec.Calls.Count; i++)
        {
            var c = rec.Calls[i];
            // All records share one layout, so fields a record does not carry print as zeros;
            // vertices, pixels and the sizes in A and B are not shown.
            Console.WriteLine(string.Format(inv, "{0,4} {1} tex {2,3} src {3},{4} {5}x{6} dest {7:F1},{8:F1} {9:F1}x{10:F1} rot {11} tint {12},{13},{14},{15}",
                i, (char)c.Op, c.Texture, c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height, c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height, c.Rotation, c.Tint.R, c.Tint.G, c.Tint.B, c.Tint.A));
        }
        return 0;
    }
}

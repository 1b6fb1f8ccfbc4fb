/*
 * Replays a recording through Run, which keeps the replay's state in its locals and turns each
 * frame's calls into a list of draws naming real GPU textures. Place and Own decide where an
 * uploaded picture lives, and later draws are rewritten to match, so calls are handled in recorded
 * order and nothing is drawn until the whole frame is mapped. Same and Settled then compare the
 * list with earlier frames to decide whether the frame is skipped and whether the cached layer is
 * kept, dropped or rebuilt. Draw issues the calls, both into the layer and onto the window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavimo.Bench;

/// <summary>
/// <c>replay --file REC --tricks [--frames N] [--screenshot-frame K --screenshot PNG]</c>: the bare
/// Raylib-cs program again, with three tricks a careful hand-written 2D program would use, and
/// nothing else: small pictures that never change share one atlas texture (fewer draw calls); the
/// leading run of quads that has stood still for three frames is drawn once into a texture and
/// blitted to the window in place of the clear and those quads (rebuilt when it changes, grown when
/// a longer run has stood for thirty frames); and a frame whose calls equal the last drawn frame's
/// is not drawn at all. Every drawn frame still covers the whole window. The reference for the
/// desktop program's play frame (docs/PERFORMANCE.md).
/// </summary>
public static partial class TrickedReplay
{
    private const int PageSize = 1024;
    private const int MaxSide = 256;
    private const int Pad = 2;
    private const int SettleFrames = 3;
    /// <summary>
    /// Also the length of the history ring in Run, so no window passed to Settled may be longer
    /// than this.
    /// </summary>
    private const int GrowFrames = 30;

    /// <summary>
    /// Copies from the framebuffer bound for reading to the one bound for drawing, so the caller
    /// must bind both first.
    /// </summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Where a recorded texture lives now: in a region of the shared page, or in a GPU texture of
    /// its own with At left at zero, so the same offset arithmetic serves both.
    /// </summary>
    private struct Mapped
    {
        public Texture2D Texture;
        public Vector2 At;
        public bool InAtlas;
        /// <summary>
        /// Kept because moving the picture out of the atlas needs its size and settings again, and
        /// triangle mapping needs its width and height.
        /// </summary>
        public Recording.Call Upload;
    }

    public static int Run(Recording rec, int frames, int shotFrame, string shot, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "replay with tricks");
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<uint, Mapped>();
        // The GPU textures by their ids, as the draw calls name them after mapping.
        var gpu = new Dictionary<uint, Texture2D>();
        var page = Raylib.LoadTextureFromImage(Raylib.GenImageColor(PageSize, PageSize, Color.Blank));
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        // The page is registered like any other texture, so Draw finds it when a mapped quad
        // carries its id.
        gpu[page.Id] = page;
        int shelfX = 0, shelfY = 0, shelfHeight = 0;
        var draws = new List<Recording.Call>();
        var vertices = new List<Vector4>();
        // The last frame drawn, which is what the window still shows; previous below is the
        // leading run of the last frame read, drawn or not.
        var shown = new List<Recording.Call>();
        var shownVertices = new List<Vector4>();
        var previous = new List<Recording.Call>();
        // A ring indexed by frame number: how many leading calls of that frame equalled the frame
        // before it.
        var unchanged = new int[GrowFrames];
        var layer = default(RenderTexture2D);
        var layerCalls = new List<Recording.Call>();
        long drawn = 0, skipped = 0, builds = 0;

        // Packs pictures left to right on shelves, each as tall as its tallest picture. False
        // means the caller must give the picture its own texture. Space is not reclaimed when a
        // picture is released or moves out.
        bool Place(in Recording.Call c, out Vector2 at)
        {
            at = default;
            // A repeating texture cannot share the page, because coordinates past its edge would
            // sample its neighbours.
            if (c.A > MaxSide || c.B > MaxSide || (TextureWrap)c.WrapMode == TextureWrap.Repeat) return false;
            int w = c.A + 2 * Pad, h = c.B + 2 * Pad;
            if (shelfX + w > PageSize) (shelfX, shelfY, shelfHeight) = (0, shelfY + shelfHeight, 0);
            if (shelfY + h > PageSize) return false;
            var padded = new byte[w * h * 4];
            // The border repeats the nearest edge pixel, so bilinear filtering at the picture's
            // edge blends with its own colour and not a neighbour's. A 70 by 50 picture takes 74
            // by 54.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    Array.Copy(c.Pixels!, (Math.Clamp(y - Pad, 0, c.B - 1) * c.A + Math.Clamp(x - Pad, 0, c.A - 1)) * 4, padded, (y * w + x) * 4, 4);
            Update(page, new Rectangle(shelfX, shelfY, w, h), padded);
            // The offset skips the border: with a 70 wide picture first on the shelf at x 2, the
            // next one starts at 74 + 2 = 76.
            at = new Vector2(shelfX + Pad, shelfY + Pad);
            shelfX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }

        // NextFrame comes last in the condition, so a frame is read only when it will be replayed.
        for (var f = 0; f < frames && !Raylib.WindowShouldClose() && rec.NextFrame(); f++)
        {
            // Texture changes first, then the frame's draw calls with their textures mapped.
            var texturesChanged = false;
            draws.Clear();
            vertices.Clear();
            foreach (var c in rec.Calls)
            {
                switch (c.Op)
                {
                    case Recording.Op.Upload:
                        texturesChanged = true;
                        if (textures.Remove(c.Texture, out var old) && !old.InAtlas) Raylib.UnloadTexture(old.Texture);
                        textures[c.Texture] = Place(c, out var at)
                            ? new Mapped { Texture = page, At = at, InAtlas = true, Upload = c }
                            : Own(c, gpu);
                        break;
                    case Recording.Op.Update when textures.TryGetValue(c.Texture, out var u):
                        texturesChanged = true;
                        // A picture that changes leaves the atlas for a texture of its own.
                        if (u.InAtlas) textures[c.Texture] = Own(u.Upload with { Pixels = c.Pixels }, gpu);
                        else Replay.Update(u.Texture, c.Pixels!);
                        break;
                    // Wrap mode belongs to a whole GPU texture, so it is set only on a picture
                    // that has its own, not on the shared page.
                    case Recording.Op.Wrap when textures.TryGetValue(c.Texture, out var t) && !t.InAtlas:
                        Raylib.SetTextureWrap(t.Texture, (TextureWrap)c.WrapMode);
                        break;
                    case Recording.Op.Release:
                        if (textures.Remove(c.Texture, out var gone) && !gone.InAtlas)
                        {
                            // The id leaves the lookup before the texture is freed, so Draw cannot
                            // find a dead texture under it.
                            gpu.Remove(gone.Texture.Id);
                            Raylib.UnloadTexture(gone.Texture);
                        }
                        break;
                    case Recording.Op.Clear or Recording.Op.Rect:
                        draws.Add(c);
                        break;
                    case Recording.Op.Quad when textures.TryGetValue(c.Texture, out var q):
                        // Source rectangles are in pixels, so the picture's place is simply added:
                        // x 10 in a picture at 76 becomes 86.
                        draws.Add(c with { Texture = q.Texture.Id, Source = new Rectangle(c.Source.X + q.At.X, c.Source.Y + q.At.Y, c.Source.Width, c.Source.Height) });
                        break;
                    case Recording.Op.Triangles when textures.TryGetValue(c.Texture, out var g):
                        var first = vertices.Count;
                        for (var v = c.A; v < c.A + c.B; v++)
                        {
                            var x = rec.Vertices[v];
                            // X and Y are texture coordinates as fractions of the picture,
                            // rescaled here to fractions of the page: 0.5 across a 64 wide picture
                            // at x 2 gives (2 + 32) / 1024. Z and W, the position, stay as they
                            // are.
                            vertices.Add(g.InAtlas
                                ? new Vector4((g.At.X + x.X * g.Upload.A) / PageSize, (g.At.Y + x.Y * g.Upload.B) / PageSize, x.Z, x.W)
                                : x);
                        }
                        // A now points into this frame's own vertex list instead of the
                        // recording's.
                        draws.Add(c with { Texture = g.Texture.Id, A = first });
                        break;
                }
            }

            // The first call is counted without a check, then quads and rectangles extend the run
            // and anything else ends it: a clear, three rectangles and a triangles call give 4.
            var leading = 1;
            while (leading < draws.Count && draws[leading].Op is Recording.Op.Quad or Recording.Op.Rect) leading++;
            // Recorded before the skip test, so frames that are not drawn still count towards
            // settling.
            unchanged[f % GrowFrames] = Same(draws, previous, leading, vertices, vertices);
            previous.Clear();
            previous.AddRange(draws.Take(leading));

            // A texture change forces a draw, since new pixels can sit behind identical calls, and
            // the screenshot frame has to be drawn to be saved.
            if (!texturesChanged && f != shotFrame && draws.Count == shown.Count && Same(draws, shown, draws.Count, vertices, shownVertices) == draws.Count)
            {
                skipped++;
                // EndDrawing normally polls input; without this, a long run of skipped frames
                // would not notice the window being closed.
                Raylib.PollInputEvents();
                continue;
            }

            // The cached layer stands for the first layerCalls.Count calls while they stay the same.
            if (layerCalls.Count > 0 && Same(draws, layerCalls, layerCalls.Count, vertices, vertices) < layerCalls.Count) layerCalls.Clear();
            var settled = Settled(unchanged, f, SettleFrames);
            var grown = Settled(unchanged, f, GrowFrames);
            // A run of one call is not worth a layer. After call 25 of a 40 call layer changes,
            // the layer is dropped above and can be rebuilt in this same frame from the 25 calls
            // before it.
            if ((layerCalls.Count == 0 && settled >= 2) || (layerCalls.Count > 0 && grown > layerCalls.Count))
            {
                var n = layerCalls.Count == 0 ? settled : grown;
                if (layer.Id == 0) layer = Raylib.LoadRenderTexture(width, height);
                Raylib.BeginTextureMode(layer);
                for (var i = 0; i < n; i++) Draw(draws[i], gpu, vertices);
                Raylib.EndTextureMode();
                layerCalls.Clear();
                layerCalls.AddRange(draws.Take(n));
                builds++;
            }

            Raylib.BeginDrawing();
            var start = 0;
            if (layerCalls.Count > 0)
            {
                // Flushes queued geometry before the framebuffer bindings change beneath the
                // batch.
                Rlgl.DrawRenderBatchActive();
                Rlgl.BindFramebuffer(0x8CA8, layer.Id);
                Rlgl.BindFramebuffer(0x8CA9, 0);
                BlitFramebuffer(0, 0, width, height, 0, 0, width, height, 0x4000);
                // Makes the window the target again for the remaining calls.
                Rlgl.BindFramebuffer(0x8D40, 0);
                start = layerCalls.Count;
            }
            for (var i = start; i < draws.Count; i++) Draw(draws[i], gpu, vertices);
            // Queued quads must reach the framebuffer before the screenshot is taken, and that
            // must happen before EndDrawing swaps buffers.
            Rlgl.DrawRenderBatchActive();
            if (f == shotFrame && shot.Length > 0) Replay.Save(shot);
            Raylib.EndDrawing();
            drawn++;
            shown.Clear();
            shown.AddRange(draws);
            shownVertices.Clear();
            shownVertices.AddRange(vertices);
        }
        Console.WriteLine($"replay with tricks: {drawn} frames drawn, {skipped} unchanged frames not drawn, {builds} layer builds");
        if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
        // Atlas entries all hold the same page, which is freed once below; CloseWindow comes last
        // because it ends the graphics context.
        foreach (var t in textures.Values)
            if (!t.InAtlas) Raylib.UnloadTexture(t.Texture);
        Raylib.UnloadTexture(page);
        Raylib.CloseWindow();
        return 0;
    }

    private static Mapped Own(in Recording.Call upload, Dictionary<uint, Texture2D> gpu)
    {
        var texture = Replay.Upload(upload);
        gpu[texture.Id] = texture;
        return new Mapped { Texture = texture, Upload = upload };
    }

    private static void Draw(in Recording.Call c, Dictionary<uint, Texture2D> gpu, List<Vector4> vertices)
    {
        switch (c.Op)
        {
            case Recording.Op.Clear:
                Raylib.ClearBackground(c.Tint);
                break;
            case Recording.Op.Rect:
                Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Tint);
                break;
            case Recording.Op.Quad when gpu.TryGetValue(c.Texture, out var t):
                Raylib.DrawTexturePro(t, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
                break;
            case Recording.Op.Triangles:
                Rlgl.SetTexture(c.Texture);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(c.Tint.R, c.Tint.G, c.Tint.B, c.Tint.A);
                for (var v = c.A; v < c.A + c.B; v++)
                {
                    // The texture coordinate goes first, because Vertex2f takes whatever
                    // coordinate and colour are current.
                    Rlgl.TexCoord2f(vertices[v].X, vertices[v].Y);
                    Rlgl.Vertex2f(vertices[v].Z, vertices[v].W);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
        }
    }

    /// <summary>How many of the first <paramref name="limit"/> calls of <paramref name="a"/> equal those of <paramref name="b"/>, counted from the start.</summary>
    private static int Same(List<Recording.Call> a, List<Recording.Call> b, int limit, List<Vector4> av, List<Vector4> bv)
    {
        var n = Math.Min(limit, Math.Min(a.Count, b.Count));
        for (var i = 0; i < n; i++)
        {
            var (x, y) = (a[i], b[i]);
            // A is not compared, as it only says where the vertices start; the vertices themselves
            // are compared below.
            if (x.Op != y.Op || x.Texture != y.Texture || !x.Source.Equals(y.Source) || !x.Dest.Equals(y.Dest) || x.Origin != y.Origin
                || x.Rotation != y.Rotation || !SameTint(x.Tint, y.Tint) || x.B != y.B)
                return i;
            if (x.Op == Recording.Op.Triangles)
                for (var v = 0; v < x.B; v++)
                    if (av[x.A + v] != bv[y.A + v]) return i;
        }
        return n;
    }

    private static bool SameTint(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// The smallest count over the last n frames is the run that stood still through all of them:
    /// 40, 38 and 45 give 38. Too short a history gives 0.
    /// </summary>
    private static int Settled(int[] unchanged, int frame, int n)
    {
        if (frame + 1 < n) return 0;
        var least = int.MaxValue;
        for (var i = 0; i < n; i++) least = Math.Min(least, unchanged[(frame - i) % unchanged.Length]);
        return least;
    }

    /// <summary>
    /// The array must hold four bytes for each pixel of the rectangle; it is pinned only for the
    /// length of the call.
    /// </summary>
    private static unsafe void Update(Texture2D page, Rectangle at, byte[] pixels)
    {
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(page, at, p);
    }
}

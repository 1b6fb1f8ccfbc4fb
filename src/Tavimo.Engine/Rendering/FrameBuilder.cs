/*
 * Fills a DrawList for one frame from the live scene, converting world and canvas coordinates to
 * screen pixels on the way. Build gathers sprites, bursts and canvases into the shared Layers
 * list, sorts it, then hands each entry to AddSprite, AddBurst or AddCanvas; AddCanvas walks a
 * hierarchy and passes its graphics through AddGraphic to AddImage. Sliced sprites, sliced images
 * and the focus ring end in AddNineSlice. Commands are drawn in the order they are added, so the
 * ring goes last. Layers is static scratch space, so one Build must finish before another begins.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Particles;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Rendering;

/// <summary>
/// Turns the scene into a <see cref="DrawList"/>: world sprites and particle bursts sorted by
/// drawing order (then by the order they were enabled), canvases that sort among them, and
/// overlay canvases on top, each canvas drawn depth-first in hierarchy order.
/// </summary>
public static class FrameBuilder
{
    private struct Layer
    {
        /// <summary>
        /// 0 for sprites, bursts and canvases that sort among them, 1 for overlay canvases. It is
        /// compared first, so an overlay canvas of order -5 still draws after a sprite of order
        /// 100.
        /// </summary>
        public int Group;
        public int Order;
        public int Sequence;
        public object Item;
    }

    private static readonly List<Layer> Layers = [];
    /// <summary>
    /// Uses CompareTo rather than subtraction, which could overflow with values such as the
    /// int.MaxValue sequence given to bursts.
    /// </summary>
    private static readonly Comparison<Layer> CompareLayers = static (a, b) =>
        a.Group != b.Group ? a.Group.CompareTo(b.Group)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Sequence.CompareTo(b.Sequence);

    public static void Build(DrawList list)
    {
        list.Clear();
        var cam = Camera.Main;
        list.Background = cam?.BackgroundColor ?? Color.Black;
        Layers.Clear();
        if (cam is not null)
        {
            // The registries' own lists, walked by index: this runs every frame and must not allocate.
            var sprites = RenderRegistry.SpriteList;
            for (var i = 0; i < sprites.Count; i++)
            {
                var r = sprites[i];
                if (r.Sprite is not null && r.Color.A > 0f) Layers.Add(new Layer { Group = 0, Order = r.SortingOrder, Sequence = r.Sequence, Item = r });
            }
            var bursts = ParticleBurst.PlayingList;
            for (var i = 0; i < bursts.Count; i++)
            {
                var b = bursts[i];
                // The largest sequence puts a burst after the sprites and world canvases that
                // share its sorting order.
                if (b.IsActiveAndEnabled) Layers.Add(new Layer { Group = 0, Order = b.SortingOrder, Sequence = int.MaxValue, Item = b });
            }
        }
        var canvases = Canvas.EnabledList;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A canvas that sorts among the sprites needs a camera to be shown; an overlay canvas
            // is drawn even without one.
            if (!c.Overlay && cam is null) continue;
            Layers.Add(new Layer { Group = c.Overlay ? 1 : 0, Order = c.SortingOrder, Sequence = c.Sequence, Item = c });
        }
        Layers.Sort(CompareLayers);
        foreach (var layer in Layers)
        {
            switch (layer.Item)
            {
                // The camera is not null here, as sprite and burst layers are added only when
                // there is one.
                case SpriteRenderer r: AddSprite(list, cam!, r); break;
                case ParticleBurst b: AddBurst(list, cam!, b); break;
                case Canvas c: AddCanvas(list, c, c.Transform, 1f); break;
            }
        }
        // Drops the references, so the static list does not keep destroyed objects alive between
        // frames.
        Layers.Clear();
        AddFocusRing(list);
    }

    /// <summary>Design pixels between the focused control's edge and its frame.</summary>
    public const float FocusRingMargin = 10f;

    // The frame around the focused control, above everything. It stands still, so a screen that
    // waits for a key draws nothing new.

    private static void AddFocusRing(DrawList list)
    {
        if (Focus.RingSprite is not { } ring || !Focus.TryGetRing(out var center, out var size)) return;
        // The tighter screen side decides the scale: 1080x1920 gives 1.5, and 1080x1280 gives 1
        // because the height ratio is smaller. The clamp keeps the frame between 0.4 and 2 times
        // its design size.
        var k = Math.Clamp(Math.Min(Screen.Width / 720f, Screen.Height / 1280f), 0.4f, 2f);
        var margin = FocusRingMargin * k;
        AddNineSlice(list, ring, center, size + new Vector2(margin * 2f), k, k, Color.White, int.MaxValue, ring);
    }

    /// <summary>
    /// Flips y, since the camera measures up from the bottom and commands measure down from the
    /// top: on a screen 1280 high, 1000 becomes 280.
    /// </summary>
    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    private static void AddSprite(DrawList list, Camera cam, SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var t = r.Transform;
        var scale = t.LossyScale;
        // A sliced renderer whose Size was left at zero falls back to the sprite's own world size
        // and is drawn as a plain quad.
        var sliced = r.DrawMode == SpriteDrawMode.Sliced && r.Size != Vector2.Zero;
        var ws = sliced ? r.Size : sprite.WorldSize;
        var size = new Vector2(ws.X * scale.X, ws.Y * scale.Y);
        if (size.X == 0f || size.Y == 0f) return;
        // Moves from the pivot to the middle of the quad: with pivot Y 0 and a height of 2, the
        // centre lies 1 unit above the object. The size is still signed here, so a mirrored scale
        // moves the centre to the other side.
        var center = ToScreen(cam, t.TransformPoint(Vector3.Zero) + new Vector3((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y, 0));
        var ppu = cam.PixelsPerUnit;
        var pixels = new Vector2(MathF.Abs(size.X) * ppu, MathF.Abs(size.Y) * ppu);
        // AddNineSlice writes no rotation, so a rotated sliced sprite goes on below as one
        // stretched quad.
        if (sliced && sprite.Border != Vector4.Zero && t.Rotation == 0f)
        {
            // The corners keep the size they have at the sprite's own scale.
            var kx = MathF.Abs(scale.X) * ppu / sprite.PixelsPerUnit;
            var ky = MathF.Abs(scale.Y) * ppu / sprite.PixelsPerUnit;
            AddNineSlice(list, sprite, center, pixels, kx, ky, r.Color, r.SortingOrder, r);
            return;
        }
        // Fill the command before the next Add, which may move the array and leave this reference
        // on the old one. Fields not set here keep the defaults from Add.
        ref var c = ref list.Add();
        c.Kind = DrawKind.Quad;
        c.Texture = sprite.Texture;
        c.Source = sprite.Rect;
        c.Center = center;
        c.Size = pixels;
        c.Rotation = -t.Rotation;
        c.Color = r.Color;
        // A flip and a negative X scale cancel each other out.
        c.FlipX = r.FlipX ^ (size.X < 0);
        c.SortingOrder = r.SortingOrder;
        c.Source2 = r;
    }

    private static void AddBurst(DrawList list, Camera cam, ParticleBurst b)
    {
        if (b.Frames.Length == 0) return;
        var ppu = cam.PixelsPerUnit;
        foreach (ref readonly var p in b.Particles)
        {
            // Play clamped this index to the Frames of that moment, so Frames must not get shorter
            // while particles are in flight.
            var frame = b.Frames[p.Frame];
            ref var c = ref list.Add();
            c.Kind = DrawKind.Quad;
            c.Texture = frame.Texture;
            c.Source = frame.Rect;
            c.Center = ToScreen(cam, new Vector3(p.Position, 0));
            c.Size = new Vector2(p.Size * ppu, p.Size * ppu);
            c.Rotation = p.Rotation;
            c.Color = b.Color with { A = b.AlphaOf(p) };
            c.SortingOrder = b.SortingOrder;
            c.Source2 = b;
        }
    }

    /// <summary>
    /// Draws a node before its children, so children appear on top. Group alphas multiply on the
    /// way down: 0.5 inside 0.5 gives 0.25. A product of zero ends the whole branch, whereas a
    /// graphic that is transparent by its own colour hides only itself.
    /// </summary>
    private static void AddCanvas(DrawList list, Canvas canvas, Transform t, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        if (alpha <= 0f) return;
        if (go.GetComponent<Graphic>() is { } graphic && graphic.IsActiveAndEnabled && graphic.Color.A > 0f)
            AddGraphic(list, canvas, graphic, alpha);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) AddCanvas(list, canvas, children[i], alpha);
    }

    private static void AddGraphic(DrawList list, Canvas canvas, Graphic graphic, float alpha)
    {
        var (center, size, scale) = graphic.GetCanvasRect();
        var s = canvas.ScaleFactor;
        // Canvas coordinates start at the screen's centre with y up. At scale 1.5 on 1080x1920,
        // (100, 200) becomes (690, 660).
        var screenCenter = new Vector2(Screen.Width / 2f + center.X * s, Screen.Height / 2f - center.Y * s);
        var screenSize = new Vector2(MathF.Abs(size.X) * s, MathF.Abs(size.Y) * s);
        var color = graphic.Color with { A = graphic.Color.A * alpha };
        switch (graphic)
        {
            case Image image when image.Sprite is not null:
                AddImage(list, image, screenCenter, screenSize, color, s * scale);
                break;
            case RawImage raw when raw.Texture is not null:
            {
                ref var c = ref list.Add();
                c.Kind = DrawKind.Quad;
                c.Texture = raw.Texture;
                var uv = raw.UvRect;
                var tw = raw.Texture.Width;
                var th = raw.Texture.Height;
                // UvRect counts y from the bottom, Source from the top: Y 0 and Height 0.25 of a
                // texture 400 high give a source that starts at 300 and is 100 high.
                c.Source = new Rect(uv.X * tw, (1f - uv.Y - uv.Height) * th, uv.Width * tw, uv.Height * th);
                c.Center = screenCenter;
                c.Size = screenSize;
                c.Color = color;
                c.Source2 = raw;
                break;
            }
            case Text text when text.Value.Length > 0:
            {
                ref var c = ref list.Add();
                c.Kind = DrawKind.Text;
                c.Text = text;
                c.Center = screenCenter;
                c.Size = screenSize;
                c.FontSize = text.FontSize * s * scale;
                c.Color = color;
                c.Source2 = text;
                break;
            }
        }
    }

    private static void AddImage(DrawList list, Image image, Vector2 center, Vector2 size, Color color, float pixelScale)
    {
        var sprite = image.Sprite!;
        var src = sprite.Rect;
        if (image.PreserveAspect && src.Height > 0 && size.Y > 0)
        {
            var aspect = src.Width / src.Height;
            // Fits the sprite inside the box: at aspect 2, a 400x100 box gives 200x100 and a
            // 100x100 box gives 100x50.
            if (size.X / size.Y > aspect) size = new Vector2(size.Y * aspect, size.Y);
            else size = new Vector2(size.X, size.X / aspect);
        }
        // A linear fill cuts the quad and its source by the same fraction, so the picture is
        // cropped, not squeezed. A radial fill keeps the full quad and passes its fraction on in
        // RadialFill.
        if (image.Type == ImageType.Filled && image.FillMethod != FillMethod.Radial360)
        {
            var f = image.FillAmount;
            if (f <= 0f) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                // The left edge is taken before the size changes, so it stays put: centre 100,
                // width 80 and fill 0.25 give left 60, width 20 and centre 70.
                var left = center.X - size.X / 2;
                size = size with { X = size.X * f };
                center = center with { X = left + size.X / 2 };
                src = src with { Width = src.Width * f };
            }
            else
            {
                var bottom = center.Y + size.Y / 2;
                size = size with { Y = size.Y * f };
                center = center with { Y = bottom - size.Y / 2 };
                // Keeps the lower part of the source, to match the fixed bottom edge: fill 0.25 of
                // a height of 100 starts 75 down.
                src = new Rect(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f);
            }
        }
        if (image.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            // Corners keep their pixel size (scaled with the canvas), edges and middle stretch.
            AddNineSlice(list, sprite, center, size, pixelScale, pixelScale, color, 0, image);
            return;
        }
        ref var c = ref list.Add();
        c.Kind = DrawKind.Quad;
        c.Texture = sprite.Texture;
        c.Source = src;
        c.Center = center;
        c.Size = size;
        c.Color = color;
        c.Rotation = -image.Transform.Rotation;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360) c.RadialFill = image.FillAmount;
        c.Source2 = image;
    }

    /// <summary>
    /// Nine quads of a sliced sprite: the corners keep their texture size times <paramref name="kx"/>
    /// and <paramref name="ky"/> (never more than half the rectangle), the edges and the middle stretch.
    /// </summary>
    private static void AddNineSlice(DrawList list, Sprite sprite, Vector2 center, Vector2 size, float kx, float ky, Color color, int sortingOrder, object source)
    {
        var b = sprite.Border; // left, bottom, right, top
        var src = sprite.Rect;
        // Capping at half keeps opposite borders from crossing: a border of 20 at kx 2 in a width
        // of 60 becomes 30, not 40.
        var l = Math.Min(b.X * kx, size.X / 2);
        var rt = Math.Min(b.Z * kx, size.X / 2);
        var top = Math.Min(b.W * ky, size.Y / 2);
        var bot = Math.Min(b.Y * ky, size.Y / 2);
        Span<float> xs = [center.X - size.X / 2, center.X - size.X / 2 + l, center.X + size.X / 2 - rt, center.X + size.X / 2];
        Span<float> ys = [center.Y - size.Y / 2, center.Y - size.Y / 2 + top, center.Y + size.Y / 2 - bot, center.Y + size.Y / 2];
        // Source cuts use the uncapped borders, so a capped corner shrinks as a whole instead of
        // losing part of its picture.
        Span<float> us = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> vs = [src.Y, src.Y + b.W, src.YMax - b.Y, src.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = xs[col + 1] - xs[col];
                var h = ys[row + 1] - ys[row];
                // Skips cells with no area, such as a side without a border or a middle squeezed
                // out by capped corners.
                if (w <= 0 || h <= 0) continue;
                ref var c = ref list.Add();
                c.Kind = DrawKind.Quad;
                c.Texture = sprite.Texture;
                c.Source = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                c.Center = new Vector2(xs[col] + w / 2, ys[row] + h / 2);
                c.Size = new Vector2(w, h);
                c.Color = color;
                c.SortingOrder = sortingOrder;
                c.Source2 = source;
            }
        }
    }
}

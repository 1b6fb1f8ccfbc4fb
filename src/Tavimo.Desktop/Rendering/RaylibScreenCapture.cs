using Raylib_cs;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Pictures of the frame: a capture asked for at any time during a frame is taken when that frame
/// has been drawn and before it is shown, so it holds exactly what the player is about to see.
/// </summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly List<(string Path, Action<bool>? Written)> pending = [];

    public bool WindowReady { get; set; }

    public bool Capture(string path, Action<bool>? written = null)
    {
        if (!WindowReady || string.IsNullOrWhiteSpace(path)) return false;
        pending.Add((path, written));
        return true;
    }

    public bool HasPending => pending.Count > 0;

    /// <summary>The frame's clear colour, named in the capture's log line (window tests compare against it).</summary>
    public Tavimo.Engine.Mathx.Color Background { get; set; }

    private static string Hex(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes the pending captures; call after the frame is drawn and the batch flushed, before the swap.</summary>
    public unsafe void Flush()
    {
        if (pending.Count == 0) return;
        var image = Raylib.LoadImageFromScreen();
        var taken = pending.ToArray();
        pending.Clear();
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Warning("screen capture: the frame could not be read back");
                foreach (var (_, written) in taken) written?.Invoke(false);
                return;
            }
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            // The framebuffer's alpha is a by-product of blending, not transparency.
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            var png = Png.Encode(image.Width, image.Height, rgba);
            foreach (var (path, written) in taken)
            {
                var ok = AtomicFile.WriteAllBytes(path, png);
                if (ok) Log.Info($"screen capture saved to {path} ({image.Width}x{image.Height}, background #{Hex(Background.R)}{Hex(Background.G)}{Hex(Background.B)})");
                written?.Invoke(ok);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

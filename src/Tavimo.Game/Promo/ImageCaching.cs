using System.Numerics;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

/// <summary>Turns a downloaded picture into a sprite. Nothing is kept: every call downloads again.</summary>
public sealed class ImageCaching : SingletonTemplate<ImageCaching>
{
    private static int serial;

    /// <summary>Decodes picture bytes into a texture, or null. PNG out of the box; the desktop may put in a richer decoder.</summary>
    public static Func<byte[], string, Texture?> Decoder { get; set; } = PngDecoder.Decode;

    public static void LoadImage(string url, Action<Sprite?> callback)
    {
        WWWRequest.GET(url, request =>
        {
            Sprite? sprite = null;
            if (request.Succeeded)
            {
                var texture = Decoder(request.Bytes, $"image_{++serial}");
                if (texture is not null)
                    sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
                else
                    Log.Debug("the picture could not be decoded - " + url);
            }
            else
            {
                Log.Debug(request.ErrorMessage + " - " + url);
            }
            callback(sprite);
        });
    }
}

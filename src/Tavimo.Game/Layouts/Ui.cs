using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Art;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>
/// Small builders for interface controls, so the layouts read as a description of the screen.
/// Positions and sizes are in canvas units (the 720 x 1280 design space, origin at the centre, y up).
/// </summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromRgb(0x1D2B53);
    public static readonly Color Gold = Color.FromRgb(0xFFC93C);
    public static readonly Color Soft = Color.FromRgb(0xE8EEFF);

    /// <summary>Secondary text on a light dialog window.</summary>
    public static readonly Color Muted = new(0.35f, 0.42f, 0.6f, 1f);

    public static GameObject Node(Transform parent, string name, Vector2 position = default, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var element = go.AddComponent<UIElement>();
        element.Size = Vector2.Zero;
        element.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    public static Image Image(Transform parent, string name, string sprite, Vector2 position, Vector2 size, Color? color = null, ImageType type = ImageType.Simple, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var image = go.AddComponent<Image>();
        image.Sprite = Art.Art.Get(sprite);
        image.Size = size;
        image.Color = color ?? Color.White;
        image.Type = type;
        image.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        return image;
    }

    /// <summary>A full-screen dimmer that also catches every press behind a popup.</summary>
    public static Image Dimmer(Transform parent, float alpha = 0.6f)
    {
        var image = Image(parent, "Dimmer", "white", Vector2.Zero, new Vector2(400, 400), new Color(0.02f, 0.04f, 0.12f, alpha));
        image.Stretch = true;
        return image;
    }

    /// <summary>
    /// The hidden, full-screen root of a popup: a canvas group for its fade and a dimmer of
    /// <paramref name="dimAlpha"/> that blocks the game behind it.
    /// </summary>
    public static GameObject PopupRoot(Transform canvas, string name, float dimAlpha)
    {
        var root = Node(canvas, name);
        root.GetComponent<UIElement>()!.Stretch = true;
        root.AddComponent<CanvasGroup>();
        root.SetActive(false);
        Dimmer(root.Transform, dimAlpha);
        return root;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size) =>
        Image(parent, name, "panel", position, size, null, ImageType.Sliced);

    public static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.Size = size;
        label.FontSize = fontSize;
        label.Color = color ?? Ink;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A label showing the table's text for <paramref name="key"/> in the player's language, and again after the language changes.</summary>
    public static Text Label(Transform parent, string name, TextKey key, Vector2 position, Vector2 size, float fontSize, Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(parent, name, UiText.Get(key), position, size, fontSize, color, bold, alignment);
        label.GameObject.AddComponent(new LocalizedText { Key = key });
        return label;
    }

    /// <summary>A rounded button with an optional icon and caption (by key, so it follows the language); the click runs <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action onClick, string? icon = null, TextKey? caption = null, string background = "button", float fontSize = 34f)
    {
        var bg = Image(parent, name, background, position, size, null, background is "circle" ? ImageType.Simple : ImageType.Sliced);
        var button = bg.GameObject.AddComponent<Button>();
        button.AddListener(onClick);
        var side = Math.Min(size.X, size.Y);
        if (caption is null)
        {
            if (icon is not null) Image(bg.Transform, "Icon", icon, Vector2.Zero, new Vector2(side * 0.56f, side * 0.56f));
            return button;
        }
        // An icon beside a caption stands at the button's left end; the caption takes the room
        // right of it, so a long word (or two lines of words) never runs under the icon.
        float left = -size.X / 2 + 12, right = size.X / 2 - 12;
        if (icon is not null)
        {
            var iconSize = side * 0.5f;
            var iconLeft = -size.X / 2 + side * 0.1f;
            Image(bg.Transform, "Icon", icon, new Vector2(iconLeft + iconSize / 2, 0), new Vector2(iconSize, iconSize));
            left = iconLeft + iconSize + side * 0.04f;
            right = size.X / 2 - 10;
        }
        Label(bg.Transform, "Caption", caption.Value, new Vector2((left + right) / 2, 0), new Vector2(right - left, size.Y - 12), fontSize, Color.White, bold: true);
        return button;
    }
}

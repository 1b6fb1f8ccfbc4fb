using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>
/// The desktop's screens of the play scene: the options, the controls' list, the keys that open
/// them, and the labels beside the pause menu's buttons.
/// </summary>
public static class OptionsLayout
{
    public const int OptionsCanvasOrder = 84;
    public const int HelpCanvasOrder = 86;

    private const float RowHeight = 80f;
    private const float RowWidth = 600f;

    private static readonly Color RowTint = new(0.9f, 0.93f, 1f, 1f);

    [PlaySceneAddOn(45)]
    public static void Build(PlayScene scene)
    {
        BuildOptions(scene);
        BuildHelp(scene);
        scene.controller.GameObject.AddComponent<DesktopKeys>();
        MenuLabels.Build(scene);
    }

    // A dimmed screen of its own canvas with a light window, its icon and its title at the top.
    private static (Transform Canvas, GameObject Root, Transform Window) Dialog(PlayScene scene, string name, int order, Vector2 size, string icon, string title)
    {
        var canvas = LeaderboardLayout.OverlayCanvas(scene, name + "Canvas", order);
        var root = Ui.PopupRoot(canvas, name, 0.7f);
        var w = Ui.Panel(root.Transform, "Window", new Vector2(0, 10), size).Transform;
        var top = size.Y / 2f;
        Ui.Image(w, "Icon", icon, new Vector2(0, top - 60), new Vector2(60, 60), Ui.Ink);
        Ui.Label(w, "Title", new TextKey(title), new Vector2(0, top - 120), new Vector2(size.X - 80, 66), 46, Ui.Ink, bold: true);
        return (canvas, root, w);
    }

    private static void BuildOptions(PlayScene scene)
    {
        var (canvas, root, w) = Dialog(scene, "Options", OptionsCanvasOrder, new Vector2(680, 1000), "icon_settings", "options.title");
        var view = canvas.GameObject.AddComponent<OptionsView>();

        (OptionsView.Row Row, string Caption)[] rows =
        [
            (OptionsView.Row.Sound, "options.sound"),
            (OptionsView.Row.Music, "options.music"),
            (OptionsView.Row.Language, "options.language"),
            (OptionsView.Row.Symbols, "options.symbols"),
            (OptionsView.Row.MouseLift, "options.mouse_lift"),
            (OptionsView.Row.Fullscreen, "options.fullscreen"),
            (OptionsView.Row.WindowSize, "options.reset_window"),
            (OptionsView.Row.Controls, "options.controls"),
        ];
        var values = new Text[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (row, caption) = rows[i];
            // The rows that do something rather than show a setting have no value: their caption takes the whole bar.
            var action = row is OptionsView.Row.WindowSize or OptionsView.Row.Controls;
            var button = Row(w, row.ToString() + "Row", new Vector2(0, 300 - i * (RowHeight + 10)), caption, action, out values[i], () => view.Press(row));
            if (i == 0) button.FocusFirst = true;
        }
        var close = Ui.Button(w, "CloseButton", new Vector2(0, -420), new Vector2(260, 90), view.Close, caption: new TextKey("options.close"), background: "button_green", fontSize: 38);
        close.IsCancel = true;
        view.root = root;
        view.values = values;
        DialogsLayout.AddPopupAnimator(root, "Window", "RatePopup");
    }

    // One row: a light bar whose click changes the setting; the caption on the left, the value on the right.
    private static Button Row(Transform parent, string name, Vector2 position, string caption, bool action, out Text value, Action onClick)
    {
        var bar = Ui.Image(parent, name, "panel", position, new Vector2(RowWidth, RowHeight), RowTint, ImageType.Sliced);
        var button = bar.GameObject.AddComponent<Button>();
        button.AddListener(onClick);
        var captionWidth = action ? RowWidth - 40 : RowWidth - 200;
        Ui.Label(bar.Transform, "Caption", new TextKey(caption), new Vector2(captionWidth / 2f - (RowWidth / 2f - 20), 0), new Vector2(captionWidth, RowHeight - 16), 32, Ui.Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        value = Ui.Label(bar.Transform, "Value", "", new Vector2(RowWidth / 2f - 130, 0), new Vector2(200, RowHeight - 16), 30, InterfaceBlue, bold: true, alignment: TextAnchor.MiddleRight);
        return button;
    }

    private const float HelpRowHeight = 72f;
    private const float HelpLandscapeRowHeight = 56f;
    private const float HelpLandscapeWidth = 1000f;

    private static void Landscape(Transform control, Vector2 position, Vector2 size) =>
        control.GameObject.AddComponent(new ShapeRect { LandscapePosition = position, LandscapeSize = size });

    private static readonly Color InterfaceBlue = Color.FromRgb(0x3F8CFF);

    private static void BuildHelp(PlayScene scene)
    {
        // As wide as the narrowest window allows, and rows of two lines' height: the longer
        // descriptions of some languages take a second line rather than a smaller letter.
        var (canvas, root, w) = Dialog(scene, "Help", HelpCanvasOrder, new Vector2(680, 1240), "icon_help", "help.title");
        // A landscape window has room for a wide card: every description on one line, rows closer,
        // and the card short enough to leave the banner strip at the window's bottom free.
        Landscape(w, Vector2.Zero, new Vector2(HelpLandscapeWidth, 1020));
        Landscape(w.Find("Icon")!, new Vector2(0, 450), new Vector2(60, 60));
        Landscape(w.Find("Title")!, new Vector2(0, 390), new Vector2(HelpLandscapeWidth - 80, 66));
        var view = canvas.GameObject.AddComponent<HelpView>();
        var lines = HelpView.Lines;
        var keys = new Text[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var y = 425 - i * HelpRowHeight;
            keys[i] = Ui.Label(w, "Keys" + i, "", new Vector2(-190, y), new Vector2(260, HelpRowHeight - 2), 26, Ui.Ink, bold: true, alignment: TextAnchor.MiddleRight);
            var does = Ui.Label(w, "Does" + i, new TextKey(lines[i].Does), new Vector2(130, y), new Vector2(348, HelpRowHeight - 2), 24, Ui.Muted, alignment: TextAnchor.MiddleLeft);
            var wideY = 320 - i * HelpLandscapeRowHeight;
            Landscape(keys[i].Transform, new Vector2(-270, wideY), new Vector2(300, HelpLandscapeRowHeight - 2));
            Landscape(does.Transform, new Vector2(182, wideY), new Vector2(556, HelpLandscapeRowHeight - 2));
        }
        view.keys = keys;
        var close = Ui.Button(w, "CloseButton", new Vector2(0, -535), new Vector2(260, 90), view.Close, caption: new TextKey("help.close"), background: "button_green", fontSize: 38);
        Landscape(close.Transform, new Vector2(0, -440), new Vector2(260, 90));
        close.IsCancel = true;
        close.FocusFirst = true;
        view.root = root;
        DialogsLayout.AddPopupAnimator(root, "Window", "RatePopup");
    }
}

/// <summary>
/// The names beside the pause menu's buttons: a dark tag right of each icon, on the scene's
/// canvas, following the menu as it unfolds and hidden while it is folded away.
/// </summary>
public sealed class MenuLabels : Component
{
    public Transform menu = null!;
    public Transform[] buttons = [];
    public GameObject[] tags = [];
    public Canvas canvas = null!;

    /// <summary>The buttons' names, from the top: home, sound, a new game, best scores, statistics, options.</summary>
    public static readonly (string Button, string Caption)[] Names =
    [
        ("HomeButton", "menu.home"), ("SoundButton", "menu.sound"), ("ReplayButton", "menu.new_game"), ("RankButton", "menu.best"), ("StatsButton", "menu.stats"), ("OptionsButton", "menu.options"),
    ];

    // The top tag is narrow enough to leave the score beside it in view; the ones below it are
    // wider, for the longer names, and tall enough for a name of two lines.
    private const float TopTagWidth = 164f;
    private const float TagWidth = 224f;
    private const float TagHeight = 76f;

    public float[] widths = [];

    public static void Build(PlayScene scene)
    {
        var menu = scene.root.Transform.Find("TopBar")?.Find("Menu");
        if (menu is null) return;
        var host = new GameObject("MenuLabels", scene.canvas.Transform);
        host.AddComponent(new UIElement { Stretch = true, Size = Vector2.Zero });
        var buttons = new List<Transform>();
        var tags = new List<GameObject>();
        var widths = new List<float>();
        foreach (var (name, caption) in Names)
        {
            if (menu.Find(name) is not { } button) continue;
            var width = tags.Count == 0 ? TopTagWidth : TagWidth;
            var tag = Ui.Image(host.Transform, name + "Label", "button", Vector2.Zero, new Vector2(width, TagHeight), new Color(0.16f, 0.2f, 0.42f, 0.95f), ImageType.Sliced);
            tag.RaycastTarget = false;
            Ui.Label(tag.Transform, "Text", new TextKey(caption), new Vector2(0, 2), new Vector2(width - 18, TagHeight - 10), 26, Color.White, bold: true);
            tag.GameObject.SetActive(false);
            buttons.Add(button);
            tags.Add(tag.GameObject);
            widths.Add(width);
        }
        host.AddComponent(new MenuLabels { menu = menu, buttons = [.. buttons], tags = [.. tags], widths = [.. widths], canvas = scene.canvas });
    }

    /// <summary>How fast a line under the tags fades out and back in, in alpha per second.</summary>
    private const float FadeSpeed = 8f;

    private List<ClearOfPauseMenu>? lines;

    protected override void LateUpdate()
    {
        var scale = menu.LocalScale.X;
        var shown = scale > 0.05f && menu.GameObject.ActiveInHierarchy && Camera.Main is not null;
        for (var i = 0; i < tags.Length; i++)
        {
            if (tags[i].ActiveSelf != shown) tags[i].SetActive(shown);
            if (!shown) continue;
            // From the button's right edge (0.6 units), with the tag's own half width beside it.
            var world = buttons[i].Position + new Vector3(0.68f * scale, 0f, 0f);
            var screen = Camera.Main!.WorldToScreenPoint(world);
            var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            var t = tags[i].Transform;
            t.LocalScale = new Vector3(scale, scale, 1f);
            t.LocalPosition = new Vector3(at.X + widths[i] / 2f * scale, at.Y, 0f);
        }
        lines ??= canvas.GameObject.GetComponentsInChildren<ClearOfPauseMenu>(includeInactive: true);
        foreach (var line in lines)
        {
            var target = shown && line.GameObject.ActiveInHierarchy && UnderATag(line) ? 0f : 1f;
            var step = FadeSpeed * Time.UnscaledDeltaTime;
            line.group.Alpha = target < line.group.Alpha ? Math.Max(target, line.group.Alpha - step) : Math.Min(target, line.group.Alpha + step);
        }
    }

    private bool UnderATag(ClearOfPauseMenu line)
    {
        if (line.GameObject.GetComponent<UIElement>() is not { } element) return false;
        var (center, size, _) = element.GetCanvasRect();
        foreach (var tag in tags)
        {
            var (tagCenter, tagSize, _) = tag.GetComponent<UIElement>()!.GetCanvasRect();
            var apart = Vector2.Abs(tagCenter - center) * 2f - (tagSize + Vector2.Abs(size));
            if (apart.X < 0f && apart.Y < 0f) return true;
        }
        return false;
    }
}

/// <summary>
/// A line of text over the board that the pause menu's name tags would be drawn over (the
/// tutorial's caption, the daily challenge's line): it fades out while a shown tag covers its box,
/// and back once the menu folds away. Where the window's shape puts it clear of the menu it stays.
/// </summary>
public sealed class ClearOfPauseMenu : Component
{
    public CanvasGroup group = null!;

    public static void Add(GameObject line) =>
        line.AddComponent(new ClearOfPauseMenu { group = line.GetComponent<CanvasGroup>() ?? line.AddComponent<CanvasGroup>() });
}

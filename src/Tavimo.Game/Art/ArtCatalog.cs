using System.Numerics;
using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Art;

/// <summary>
/// Every picture of the game with its size in design pixels. The desktop's painter draws each by
/// its name; add an entry here before using a new name.
/// </summary>
public static class ArtCatalog
{
    /// <summary>The deep blue behind everything: the camera's clear colour.</summary>
    public static readonly Color ClearColor = new(0x16 / 255f, 0x1F / 255f, 0x4A / 255f, 1f);

    /// <summary>The seven cell colours, by colour index: orange, pink, purple, cyan, blue, green, red.</summary>
    public static readonly string[] CellNames = ["cell_0", "cell_1", "cell_2", "cell_3", "cell_4", "cell_5", "cell_6"];

    /// <summary>The same colours dimmed and desaturated: the cells of a tray piece that fits nowhere.</summary>
    public static readonly string[] DimCellNames = ["cell_dim_0", "cell_dim_1", "cell_dim_2", "cell_dim_3", "cell_dim_4", "cell_dim_5", "cell_dim_6"];

    public static readonly ArtEntry[] Entries =
    [
        // Board and pieces: one world unit is 80 design pixels.
        new("cell_0", 80, 80), new("cell_1", 80, 80), new("cell_2", 80, 80), new("cell_3", 80, 80),
        new("cell_4", 80, 80), new("cell_5", 80, 80), new("cell_6", 80, 80),
        new("cell_dim_0", 80, 80), new("cell_dim_1", 80, 80), new("cell_dim_2", 80, 80), new("cell_dim_3", 80, 80),
        new("cell_dim_4", 80, 80), new("cell_dim_5", 80, 80), new("cell_dim_6", 80, 80),
        new("grid", 80, 80),
        new("cell_lose", 80, 80),
        new("hint", 80, 80),
        new("key_cursor", 96, 96, Border: new Vector4(36, 36, 36, 36)),
        new("focus_ring", 96, 96, Border: new Vector4(36, 36, 36, 36)),
        new("board_bg", 120, 120, Border: new Vector4(40, 40, 40, 40)),
        new("burst_sheet", 32, 32, Frames: 21),

        // Score digits and marks.
        new("digit", 44, 64, Frames: 10),
        new("digit_small", 30, 44, Frames: 10),
        new("cup", 72, 72),
        new("hand", 96, 112),

        // Interface.
        new("white", 8, 8),
        new("panel", 96, 96, Border: new Vector4(40, 40, 40, 40)),
        new("button", 96, 96, Border: new Vector4(44, 44, 44, 44)),
        new("button_green", 96, 96, Border: new Vector4(44, 44, 44, 44)),
        new("circle", 96, 96),
        new("bar_bg", 64, 32, Border: new Vector4(16, 16, 16, 16)),
        new("bar_fill", 64, 32, Border: new Vector4(16, 16, 16, 16)),
        new("star_on", 96, 96),
        new("star_off", 96, 96),
        new("spinner", 64, 64),
        new("icon_pause", 64, 64), new("icon_play", 64, 64), new("icon_sound_on", 64, 64), new("icon_sound_off", 64, 64),
        new("icon_home", 64, 64), new("icon_restart", 64, 64), new("icon_rate", 64, 64), new("icon_share", 64, 64),
        new("icon_leaderboard", 64, 64), new("icon_privacy", 64, 64), new("icon_close", 64, 64), new("icon_help", 64, 64), new("icon_settings", 64, 64),
        new("icon_wifi_off", 96, 96), new("icon_stats", 64, 64), new("icon_daily", 64, 64),

        // Screens around the board: the loading scene's name, popup titles, dimming, house ads, celebrations.
        new("logo", 480, 120),
        new("popup_header", 128, 80, Border: new Vector4(40, 32, 40, 32)),
        new("overlay", 8, 8),
        new("ad_frame", 128, 128, Border: new Vector4(40, 40, 40, 40)),
        new("glow", 128, 128),
        new("rays", 256, 256),

        // Backgrounds: the play scene's backdrop (stretched to the window's shape) and the loading
        // scene's tile pattern, which scrolls sideways.
        new("backdrop", 180, 320, PixelsPerUnit: 20f),
        new("pattern", 160, 160, Repeat: true),
    ];
}

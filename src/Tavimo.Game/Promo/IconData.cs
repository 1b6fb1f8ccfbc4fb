/*
 * Config uses Type to pick the icon, name and link from the filled-in fields, and onClick counts
 * the tap and opens the link Config last stored, so Config has to run again after Type or the
 * arrays change.
 */
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

public enum TYPE { Ferrola = 0, TavimoStory = 1, TavimoCharacter = 2, NONE = 3 }

/// <summary>A fixed cross-promotion icon for one of the maker's three games; a tap opens its link.</summary>
public sealed class IconData : Component
{
    public TYPE Type = TYPE.Ferrola;
    /// <summary>
    /// Indexed by the numeric value of Type, as urlInfos is, so the order must follow TYPE.
    /// </summary>
    public Sprite?[] iconSprites = [];
    public string[] urlInfos = [];
    public Image? iconImage;
    public Text? gameName;
    public string url = "";

    public void Config()
    {
        // NONE (3) falls back to entry 0, matching GetName's default of Ferrola.
        var index = (int)Type < 3 ? (int)Type : 0;
        if (iconImage != null && index < iconSprites.Length) iconImage.Sprite = iconSprites[index];
        if (gameName != null) gameName.Value = GetName();
        url = index < urlInfos.Length ? urlInfos[index] : "";
    }

    public string GetName() => Type switch
    {
        TYPE.TavimoCharacter => "Tavimo",
        TYPE.TavimoStory => "Tavimo Story",
        _ => "Ferrola",
    };

    public void onClick()
    {
        KelGame.Get<KelAnalytics>()?.CrossAdClick();
        KelAdsManager.OpenOutside(url);
    }
}

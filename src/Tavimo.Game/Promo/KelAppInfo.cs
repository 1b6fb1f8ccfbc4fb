using System.Text.Json.Serialization;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

/// <summary>
/// The maker's app-information record: coin rewards and promoted apps with their icons. It is
/// filled only through its setters; nothing here requests the endpoint.
/// </summary>
[KelUnit(50)]
public sealed class KelAppInfo : BaseKelUnit
{
    public const string AppInfoPath = "/product/index.php/Global_advertise/get_app_info";

    public static bool isAppInfoLoaded { get => GameRun.State.AppInfoLoaded; set => GameRun.State.AppInfoLoaded = value; }

    public static bool IsAppInfoLoaded => isAppInfoLoaded;

    /// <summary>The app-information endpoint on the maker's server (setting "promo.app_info_server").</summary>
    public static string linkAppURL => PromoSettings.AppInfoServer + AppInfoPath;

    public Configuration config = new();
    public int android_id;
    public int iOS_id;
    public int LoadCount;

    public Configuration Config => config;

    public int id => android_id;

    public override void Init() { }

    public sealed class Configuration
    {
        public int videoCoin;
        public int ratingCoin;
        public InstallApp[] installApps = [];

        public void SetVideoCoin(int coin) => videoCoin = coin;

        public void SetRatingCoin(int coin) => ratingCoin = coin;

        /// <summary>Stores the apps and starts one icon download per app; each app's own download marks it loaded.</summary>
        public void SetInstallApps(InstallApp[] apps)
        {
            installApps = apps ?? [];
            foreach (var app in installApps)
            {
                if (app is null) continue;
                var target = app;
                ImageCaching.LoadImage(app.icon, sprite =>
                {
                    target.icon_spr = sprite;
                    target.loaded = true;
                });
            }
        }
    }

    /// <summary>The record as the endpoint delivers it.</summary>
    public sealed class AppInfoJSON
    {
        [JsonPropertyName("videoCoin")] public CoinValue? videoCoin { get; set; }
        [JsonPropertyName("ratingCoin")] public CoinValue? ratingCoin { get; set; }
        [JsonPropertyName("installApps")] public InstallApp[] installApps { get; set; } = [];
    }

    public sealed class CoinValue
    {
        [JsonPropertyName("coins")] public int coins { get; set; }
    }

    public sealed class InstallApp
    {
        [JsonPropertyName("name")] public string name { get; set; } = "";
        [JsonPropertyName("description")] public string description { get; set; } = "";
        [JsonPropertyName("coin")] public int coin { get; set; }
        [JsonPropertyName("url")] public string url { get; set; } = "";
        [JsonPropertyName("icon")] public string icon { get; set; } = "";
        [JsonPropertyName("package")] public string package { get; set; } = "";

        [JsonIgnore] public Sprite? icon_spr { get; set; }
        [JsonIgnore] public bool loaded { get; set; }
    }
}

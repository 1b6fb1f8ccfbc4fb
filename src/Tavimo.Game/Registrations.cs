using System.Reflection;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;
using Tavimo.Game.Notify;
using Tavimo.Game.Promo;

namespace Tavimo.Game;

/// <summary>
/// Every scene layout, play-scene add-on and service unit of the game, named here at compile time,
/// so a trimmed build keeps exactly these and nothing is found by scanning the assembly. Each still
/// carries its attribute (<see cref="SceneLayoutAttribute"/>, <see cref="PlaySceneAddOnAttribute"/>,
/// <see cref="KelUnitAttribute"/>), which gives its scene name or order; a test checks that the
/// marked methods and classes and these lists are the same, so a new one marked and not listed here
/// fails it.
/// </summary>
public static class Registrations
{
    public static readonly Action[] SceneLayouts =
    [
        LoadingSceneLayout.Build,
        PlaySceneLayout.Build,
    ];

    public static readonly Action<PlayScene>[] PlaySceneAddOns =
    [
        FlowLayout.Build,
        KeysLayout.Build,
        LeaderboardLayout.Build,
        NoticeLayout.Build,
        OptionsLayout.Build,
        StatisticsLayout.BuildBadge,
        StatisticsLayout.Build,
    ];

    public static readonly UnitEntry[] Units =
    [
        Unit<KelRemoteConfig>(),
        Unit<KelAdsManager>(),
        Unit<KelAnalytics>(),
        Unit<RelatedAppsManager>(),
        Unit<KelAppInfo>(),
        Unit<NetworkManager>(),
        Unit<KelNotification>(),
        Unit<KelMessage>(),
    ];

    private static UnitEntry Unit<T>() where T : BaseKelUnit, new() => new(typeof(T), static () => new T());

    /// <summary>The scene name a layout's attribute gives it; null when it has none.</summary>
    public static string? SceneName(Action layout) => layout.Method.GetCustomAttribute<SceneLayoutAttribute>()?.SceneName;

    /// <summary>The order an add-on's attribute gives it; null when it has none.</summary>
    public static int? AddOnOrder(Action<PlayScene> addOn) => addOn.Method.GetCustomAttribute<PlaySceneAddOnAttribute>()?.Order;
}

/// <summary>A service unit class and how to make one.</summary>
public sealed record UnitEntry(Type Type, Func<BaseKelUnit> Create)
{
    /// <summary>The order its attribute gives it; null when it has none.</summary>
    public int? Order => Type.GetCustomAttribute<KelUnitAttribute>()?.Order;
}

using System.Reflection;
using Tavimo.Engine.Logging;

namespace Tavimo.Game.Framework;

/// <summary>
/// Puts a unit class on the framework root. Units are created in ascending <see cref="Order"/>
/// (ties by class name), which is also the order of their <c>Init</c>. The orders in use:
/// 10 <c>KelRemoteConfig</c>, 20 <c>KelAdsManager</c>, 30 <c>KelAnalytics</c>,
/// 40 <c>RelatedAppsManager</c>, 50 <c>KelAppInfo</c>, 60 <c>NetworkManager</c>,
/// 70 <c>KelNotification</c>, 80 <c>KelMessage</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class KelUnitAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// The unit classes the root is built with: every class of the game marked with
/// <see cref="KelUnitAttribute"/>, plus any added by <see cref="Add"/> (tools and tests).
/// </summary>
public static class KelUnitRegistry
{
    private static readonly List<(Type Type, int Order)> Extra = [];
    private static List<(Type Type, int Order)>? discovered;

    /// <summary>Adds a unit class that carries no attribute (or lives outside the game assembly).</summary>
    public static void Add(Type unitType, int order)
    {
        if (!typeof(BaseKelUnit).IsAssignableFrom(unitType) || unitType.IsAbstract)
            throw new ArgumentException($"{unitType} is not a concrete service unit", nameof(unitType));
        Extra.RemoveAll(e => e.Type == unitType);
        Extra.Add((unitType, order));
    }

    public static void Remove(Type unitType) => Extra.RemoveAll(e => e.Type == unitType);

    /// <summary>The unit classes in initialisation order.</summary>
    public static IReadOnlyList<Type> UnitTypes()
    {
        discovered ??= Discover();
        var all = new List<(Type Type, int Order)>(discovered);
        foreach (var e in Extra)
            if (!all.Exists(a => a.Type == e.Type)) all.Add(e);
        all.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Type.Name, b.Type.Name));
        return all.ConvertAll(a => a.Type);
    }

    private static List<(Type, int)> Discover()
    {
        var found = new List<(Type, int)>();
        Type?[] types;
        try { types = typeof(KelUnitRegistry).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || !typeof(BaseKelUnit).IsAssignableFrom(type)) continue;
            var attr = type.GetCustomAttribute<KelUnitAttribute>();
            if (attr is null) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.Warning($"service unit {type.Name} has no parameterless constructor; left out");
                continue;
            }
            found.Add((type, attr.Order));
        }
        return found;
    }
}

using System.Diagnostics.CodeAnalysis;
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
/// The unit classes the root is built with: those of <see cref="Registrations.Units"/>, in the
/// order of their <see cref="KelUnitAttribute"/>, plus any added by <see cref="Add"/> (tools and tests).
/// </summary>
public static class KelUnitRegistry
{
    private static readonly List<Extra> Extras = [];

    private sealed record Extra([property: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type Type, int Order);

    /// <summary>Adds a unit class that carries no attribute (or lives outside the game assembly).</summary>
    public static void Add([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type unitType, int order)
    {
        if (!typeof(BaseKelUnit).IsAssignableFrom(unitType) || unitType.IsAbstract || unitType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{unitType} is not a concrete service unit with a parameterless constructor", nameof(unitType));
        Extras.RemoveAll(e => e.Type == unitType);
        Extras.Add(new Extra(unitType, order));
    }

    public static void Remove(Type unitType) => Extras.RemoveAll(e => e.Type == unitType);

    /// <summary>The unit classes in initialisation order.</summary>
    public static IReadOnlyList<Type> UnitTypes() => Ordered().ConvertAll(u => u.Type);

    /// <summary>The units in initialisation order, each with how to make it.</summary>
    public static List<UnitEntry> Ordered()
    {
        var all = new List<(UnitEntry Unit, int Order)>();
        foreach (var unit in Registrations.Units)
        {
            if (unit.Order is { } order) all.Add((unit, order));
            else Log.Warning($"service unit {unit.Type.Name} has no order; left out");
        }
        foreach (var e in Extras)
            if (!all.Exists(a => a.Unit.Type == e.Type)) all.Add((new UnitEntry(e.Type, () => (BaseKelUnit)Activator.CreateInstance(e.Type)!), e.Order));
        all.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Unit.Type.Name, b.Unit.Type.Name));
        return all.ConvertAll(a => a.Unit);
    }
}

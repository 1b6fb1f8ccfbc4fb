using System.Reflection;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;

namespace Tavimo.Game.Tests.Framework;

/// <summary>
/// The lists the trimmed program builds its scenes and services from hold exactly what the game
/// marks: a layout, add-on or unit marked and not listed (or listed and not marked) fails here.
/// </summary>
public class RegistrationsTests
{
    private static readonly Type[] GameTypes = typeof(Registrations).Assembly.GetTypes();

    private static string Name(MethodInfo m) => $"{m.DeclaringType!.Name}.{m.Name}";

    private static string[] Marked<T>() where T : Attribute =>
        [.. GameTypes.SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<T>() is not null).Select(Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void Every_marked_scene_layout_and_play_scene_add_on_is_listed_once_and_nothing_else()
    {
        Assert.Equal(Marked<SceneLayoutAttribute>(), Registrations.SceneLayouts.Select(a => Name(a.Method)).Order(StringComparer.Ordinal));
        Assert.Equal(Marked<PlaySceneAddOnAttribute>(), Registrations.PlaySceneAddOns.Select(a => Name(a.Method)).Order(StringComparer.Ordinal));
        Assert.Equal([GameApp.LoadingSceneName, GameApp.PlaySceneName], Registrations.SceneLayouts.Select(Registrations.SceneName));
    }

    [Fact]
    public void Every_marked_service_unit_is_listed_once_in_the_order_of_its_mark()
    {
        var marked = GameTypes.Where(t => t.GetCustomAttribute<KelUnitAttribute>() is not null)
            .OrderBy(t => t.GetCustomAttribute<KelUnitAttribute>()!.Order).ThenBy(t => t.Name, StringComparer.Ordinal).ToArray();
        Assert.Equal(marked, KelUnitRegistry.UnitTypes());
        Assert.Equal(marked.Length, Registrations.Units.Length);
        Assert.All(Registrations.Units, u => Assert.IsType(u.Type, u.Create()));
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavimo.Tests.Shared;

/// <summary>
/// The mutable static fields of an assembly (auto-properties' backing fields and field-like
/// events by their own names), compiler-made closures and caches left out: the state a run could
/// leave behind for the next unless it lives in the layer's state object.
/// </summary>
internal static class MutableStatics
{
    public static List<string> Outside(Assembly assembly, IReadOnlySet<string> allowed)
    {
        var loose = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute)) == true) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral) continue;
                var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
                var full = $"{type.FullName}.{name}";
                if (!allowed.Contains(full)) loose.Add(full);
            }
        }
        return loose;
    }
}

using System.Globalization;

namespace Tavimo.Platform.RemoteValues;

/// <summary>The in-app defaults and the active values over them, as text.</summary>
internal sealed class RemoteValueTable
{
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Active => active;

    /// <summary>Every name with a value: the defaults in their order, then the names only the backend sent.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            var names = new List<string>(defaults.Keys);
            foreach (var k in active.Keys)
                if (!defaults.ContainsKey(k)) names.Add(k);
            return names;
        }
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        defaults.Clear();
        foreach (var (k, v) in values) defaults[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
    }

    public void SetActive(Dictionary<string, string> values) => active = values;

    public bool ActiveEquals(Dictionary<string, string> values)
    {
        if (values.Count != active.Count) return false;
        foreach (var (key, value) in values)
            if (!active.TryGetValue(key, out var v) || v != value) return false;
        return true;
    }

    public string Get(string key) =>
        active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";
}

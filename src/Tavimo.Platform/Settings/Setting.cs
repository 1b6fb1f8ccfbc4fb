using System.Globalization;
using System.Numerics;
using Tavimo.Engine.Logging;

namespace Tavimo.Platform.Settings;

/// <summary>What a setting holds, for the options screen and the help text.</summary>
public enum SettingKind
{
    Text,
    Flag,
    Number,
    Whole,
    Choice,
}

/// <summary>
/// One local setting as <see cref="LocalSettings"/> declares it: its key, its default, what it
/// accepts and how its text is read. Every reader of the setting goes through <c>Value</c>, so a
/// value that cannot be used (not a number, NaN, an infinity, out of range, not a choice) is
/// replaced the same way everywhere, with one warning per key and value naming the key and what
/// it accepts.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, string help, bool secret)
    {
        Key = key;
        Help = help;
        Secret = secret;
    }

    public string Key { get; }

    /// <summary>One line saying what the setting does.</summary>
    public string Help { get; }

    /// <summary>A value that must never be logged or shown (a service key).</summary>
    public bool Secret { get; }

    public abstract SettingKind Kind { get; }

    /// <summary>The default as the settings file would write it.</summary>
    public abstract string DefaultText { get; }

    /// <summary>What the setting accepts, as a warning or the options screen says it ("a number from 0 to 30").</summary>
    public abstract string Accepts { get; }

    /// <summary>The text stored for the key, or null when the settings leave it to the default.</summary>
    public string? Raw => AppSettings.TryGetRaw(Key, out var raw) ? raw : null;

    /// <summary>
    /// Checks a text as a value of this setting without storing it: null when it is used as it
    /// stands, else the warning the game gives for it (the value is then replaced as that says).
    /// </summary>
    public abstract string? Check(string raw);

    /// <summary>Warns once about a stored value that cannot be used as it stands.</summary>
    private protected void WarnOnce(string raw, string problem)
    {
        if (AppSettings.FirstWarning(Key, raw)) Log.Warning(problem);
    }

    private protected string Shown(string raw) => Secret ? "(hidden)" : $"'{LogText.Escape(raw)}'";

}

/// <summary>A setting of free text; blank means the default.</summary>
public sealed class TextSetting(string key, string defaultValue, string help, bool secret = false) : Setting(key, help, secret)
{
    public override SettingKind Kind => SettingKind.Text;
    public string Default { get; } = defaultValue;
    public override string DefaultText => Default;
    public override string Accepts => "any text";
    public override string? Check(string raw) => null;

    /// <summary>The stored text, or the default when there is none or it is blank.</summary>
    public string Value => Raw is { } raw && !string.IsNullOrWhiteSpace(raw) ? raw : Default;
}

/// <summary>A setting of true or false.</summary>
public sealed class FlagSetting(string key, bool defaultValue, string help) : Setting(key, help, false)
{
    public override SettingKind Kind => SettingKind.Flag;
    public bool Default { get; } = defaultValue;
    public override string DefaultText => Default ? "true" : "false";
    public override string Accepts => "true or false";

    public override string? Check(string raw) =>
        Read(raw, out _) ? null : $"setting {Key}: {Shown(raw)} is not true or false; using {DefaultText}";

    private static bool Read(string raw, out bool value) => bool.TryParse(raw.Trim(), out value);

    public bool Value
    {
        get
        {
            if (Raw is not { } raw) return Default;
            if (Read(raw, out var value)) return value;
            WarnOnce(raw, Check(raw)!);
            return Default;
        }
    }
}

/// <summary>
/// A setting of a number in a stated range: text that is no such number is refused for the
/// default; a number outside the range is held to its nearer end.
/// </summary>
public abstract class RangeSetting<T> : Setting where T : struct, INumber<T>
{
    private readonly string noun;

    private protected RangeSetting(string key, T defaultValue, T min, T max, string unit, string help, string noun) : base(key, help, false)
    {
        if (!(min <= defaultValue && defaultValue <= max)) throw new ArgumentOutOfRangeException(nameof(defaultValue), $"{key}: the default is outside its range");
        Default = defaultValue;
        Min = min;
        Max = max;
        Unit = unit;
        this.noun = noun;
    }

    public T Default { get; }
    public T Min { get; }
    public T Max { get; }

    /// <summary>What the number counts ("seconds"), or empty.</summary>
    public string Unit { get; }

    public override string DefaultText => Text(Default);

    public override string Accepts => $"{noun} from {Text(Min)} to {Text(Max)}{(Unit.Length > 0 ? " " + Unit : "")}";

    private protected static string Text(T value) => value.ToString(null, CultureInfo.InvariantCulture);

    public override string? Check(string raw) => Read(raw, out _, out var problem) ? null : problem;

    /// <summary>The text as a number of this kind, or null when it is none.</summary>
    private protected abstract T? Parse(string text);

    private bool Read(string raw, out T value, out string? problem)
    {
        problem = null;
        if (Parse(raw.Trim()) is not { } read)
        {
            value = Default;
            problem = $"setting {Key}: {Shown(raw)} is not {Accepts}; using {DefaultText}";
            return false;
        }
        value = T.Clamp(read, Min, Max);
        if (value == read) return true;
        problem = $"setting {Key}: {Shown(raw)} is out of range ({Accepts}); using {Text(value)}";
        return false;
    }

    /// <summary>The number to use: inside the range, always.</summary>
    public T Value
    {
        get
        {
            if (Raw is not { } raw) return Default;
            if (!Read(raw, out var value, out var problem)) WarnOnce(raw, problem!);
            return value;
        }
    }
}

/// <summary>A number in a stated range; NaN and the infinities are refused like any text that is no number.</summary>
public sealed class NumberSetting(string key, double defaultValue, double min, double max, string unit, string help)
    : RangeSetting<double>(key, defaultValue, min, max, unit, help, "a number")
{
    public override SettingKind Kind => SettingKind.Number;

    public float FloatValue => (float)Value;

    private protected override double? Parse(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}

/// <summary>A whole number in a stated range; a fraction is refused, a number beyond even 64 bits held to the range.</summary>
public sealed class WholeSetting(string key, long defaultValue, long min, long max, string unit, string help)
    : RangeSetting<long>(key, defaultValue, min, max, unit, help, "a whole number")
{
    public override SettingKind Kind => SettingKind.Whole;

    /// <summary>The value as an int32; the declaration's range keeps it inside one.</summary>
    public int IntValue => (int)Math.Clamp(Value, int.MinValue, int.MaxValue);

    private protected override long? Parse(string text)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        // Written with an exponent, or beyond the 64-bit range: a whole number all the same.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var wide) || !double.IsFinite(wide) || Math.Floor(wide) != wide) return null;
        return wide >= long.MaxValue ? long.MaxValue : wide <= long.MinValue ? long.MinValue : (long)wide;
    }
}

/// <summary>A setting of one word from a list (compared without regard to case; blank means the default).</summary>
public sealed class ChoiceSetting : Setting
{
    public ChoiceSetting(string key, string defaultValue, string[] choices, string help) : base(key, help, false)
    {
        if (Array.IndexOf(choices, defaultValue) < 0) throw new ArgumentException($"{key}: the default is not one of its choices", nameof(defaultValue));
        Default = defaultValue;
        Choices = choices;
    }

    public override SettingKind Kind => SettingKind.Choice;
    public string Default { get; }
    public IReadOnlyList<string> Choices { get; }
    public override string DefaultText => Default;
    public override string Accepts => Choices.Count == 2 ? $"{Choices[0]} or {Choices[1]}" : "one of " + string.Join(", ", Choices);

    public override string? Check(string raw) =>
        string.IsNullOrWhiteSpace(raw) || Find(raw) is not null ? null : $"setting {Key}: {Shown(raw)} is not {Accepts}; using {Default}";

    private string? Find(string raw)
    {
        var text = raw.Trim();
        foreach (var choice in Choices)
            if (string.Equals(choice, text, StringComparison.OrdinalIgnoreCase)) return choice;
        return null;
    }

    /// <summary>The choice as the declaration spells it.</summary>
    public string Value
    {
        get
        {
            if (Raw is not { } raw || string.IsNullOrWhiteSpace(raw)) return Default;
            if (Find(raw) is { } choice) return choice;
            WarnOnce(raw, Check(raw)!);
            return Default;
        }
    }
}

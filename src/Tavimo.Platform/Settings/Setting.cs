using System.Globalization;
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

    private protected static string Invariant(double value) => value.ToString("R", CultureInfo.InvariantCulture);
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
/// A setting of a number in a stated range. Text that is no number, NaN and the infinities are
/// refused for the default; a number outside the range is held to its nearer end.
/// </summary>
public sealed class NumberSetting : Setting
{
    public NumberSetting(string key, double defaultValue, double min, double max, string unit, string help) : base(key, help, false)
    {
        if (!(min <= defaultValue && defaultValue <= max)) throw new ArgumentOutOfRangeException(nameof(defaultValue), $"{key}: the default is outside its range");
        Default = defaultValue;
        Min = min;
        Max = max;
        Unit = unit;
    }

    public override SettingKind Kind => SettingKind.Number;
    public double Default { get; }
    public double Min { get; }
    public double Max { get; }

    /// <summary>What the number counts ("seconds"), or empty.</summary>
    public string Unit { get; }

    public override string DefaultText => Invariant(Default);

    public override string Accepts => $"a number from {Invariant(Min)} to {Invariant(Max)}{(Unit.Length > 0 ? " " + Unit : "")}";

    public override string? Check(string raw) => Read(raw, out _, out var problem) ? null : problem;

    private bool Read(string raw, out double value, out string? problem)
    {
        problem = null;
        if (!double.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value))
        {
            value = Default;
            problem = $"setting {Key}: {Shown(raw)} is not {Accepts}; using {DefaultText}";
            return false;
        }
        if (value < Min || value > Max)
        {
            value = Math.Clamp(value, Min, Max);
            problem = $"setting {Key}: {Shown(raw)} is outside {Accepts}; using {Invariant(value)}";
            return false;
        }
        return true;
    }

    /// <summary>The number to use: finite and inside the range, always.</summary>
    public double Value
    {
        get
        {
            if (Raw is not { } raw) return Default;
            if (!Read(raw, out var value, out var problem)) WarnOnce(raw, problem!);
            return value;
        }
    }

    public float FloatValue => (float)Value;
}

/// <summary>A setting of a whole number in a stated range; a fraction is refused, a number outside the range held to it.</summary>
public sealed class WholeSetting : Setting
{
    public WholeSetting(string key, long defaultValue, long min, long max, string unit, string help) : base(key, help, false)
    {
        if (defaultValue < min || defaultValue > max) throw new ArgumentOutOfRangeException(nameof(defaultValue), $"{key}: the default is outside its range");
        Default = defaultValue;
        Min = min;
        Max = max;
        Unit = unit;
    }

    public override SettingKind Kind => SettingKind.Whole;
    public long Default { get; }
    public long Min { get; }
    public long Max { get; }
    public string Unit { get; }
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    public override string Accepts =>
        $"a whole number from {Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}{(Unit.Length > 0 ? " " + Unit : "")}";

    public override string? Check(string raw) => Read(raw, out _, out var problem) ? null : problem;

    private bool Read(string raw, out long value, out string? problem)
    {
        problem = null;
        var text = raw.Trim();
        double wide = 0;
        // Beyond the 64-bit range, or written with an exponent: a whole number all the same.
        var whole = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            || (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out wide) && double.IsFinite(wide) && Math.Floor(wide) == wide);
        if (!whole)
        {
            value = Default;
            problem = $"setting {Key}: {Shown(raw)} is not {Accepts}; using {DefaultText}";
            return false;
        }
        if (wide != 0) value = wide <= Min ? Min : wide >= Max ? Max : (long)wide;
        if (value >= Min && value <= Max && !(wide != 0 && (wide < Min || wide > Max))) return true;
        value = Math.Clamp(value, Min, Max);
        problem = $"setting {Key}: {Shown(raw)} is outside {Accepts}; using {value.ToString(CultureInfo.InvariantCulture)}";
        return false;
    }

    public long Value
    {
        get
        {
            if (Raw is not { } raw) return Default;
            if (!Read(raw, out var value, out var problem)) WarnOnce(raw, problem!);
            return value;
        }
    }

    /// <summary>The value as an int32; the declaration's range keeps it inside one.</summary>
    public int IntValue => (int)Math.Clamp(Value, int.MinValue, int.MaxValue);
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

using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Android;

/// <summary>Raised by <see cref="IAndroidBridge.GetPackageInfo"/> for a package the device does not have.</summary>
public sealed class PackageNotFoundException(string packageName) : Exception($"package not found: {packageName}")
{
    public string PackageName { get; } = packageName;
}

/// <summary>The few calls the game makes into the phone's runtime.</summary>
public interface IAndroidBridge
{
    /// <summary>Whether the package manager can be asked at all.</summary>
    bool IsAndroid { get; }

    /// <summary>The operating-system description; on a phone it carries "API-" and the API level.</summary>
    string OperatingSystemDescription { get; }

    /// <summary>The engine player's current activity; null where there is none.</summary>
    object? CurrentActivity { get; }

    /// <summary>The package manager's lookup; throws <see cref="PackageNotFoundException"/> when the package is not installed.</summary>
    void GetPackageInfo(object? activity, string packageName);
}

/// <summary>
/// The desktop stand-in: it answers as a phone at the API level of the setting
/// "android.os_description" whose installed packages are the comma-separated setting
/// "android.installed_packages".
/// </summary>
public sealed class SettingsAndroidBridge : IAndroidBridge
{
    public static string OsDescriptionKey => LocalSettings.AndroidOsDescription.Key;
    public static string InstalledPackagesKey => LocalSettings.AndroidInstalledPackages.Key;

    public bool IsAndroid => true;

    public string OperatingSystemDescription => LocalSettings.AndroidOsDescription.Value;

    public object? CurrentActivity => null;

    public void GetPackageInfo(object? activity, string packageName)
    {
        foreach (var name in LocalSettings.AndroidInstalledPackages.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(name, packageName, StringComparison.Ordinal)) return;
        throw new PackageNotFoundException(packageName);
    }
}

/// <summary>The bridge in use; tests put in their own.</summary>
public static class AndroidBridge
{
    public static IAndroidBridge Current { get => PlatformState.Current.Bridge; set => PlatformState.Current.Bridge = value; }
}

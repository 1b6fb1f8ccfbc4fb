using Tavimo.Platform.Firebase;

namespace Tavimo.Platform;

/// <summary>
/// The platform services the game talks to. <see cref="InstallDefaults"/> puts in the desktop
/// stand-ins; tests replace single services with scripted ones by setting the properties.
/// </summary>
public static class PlatformServices
{
    public static IFirebaseApp FirebaseApp { get; set; } = new LocalFirebaseApp();

    /// <summary>Puts in a fresh set of desktop stand-ins (start of a run, start of a test).</summary>
    public static void InstallDefaults()
    {
        FirebaseApp = new LocalFirebaseApp();
    }
}

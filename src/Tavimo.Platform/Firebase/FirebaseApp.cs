using Tavimo.Engine.Core;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Firebase;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The platform-services dependency check.</summary>
public interface IFirebaseApp
{
    /// <summary>Checks (and where it can, repairs) the dependencies; the answer arrives on the main thread.</summary>
    void CheckAndFixDependenciesAsync(Action<DependencyStatus> onDone);
}

/// <summary>
/// Answers from the setting "firebase.dependency_status" (a <see cref="DependencyStatus"/> name,
/// default "Available"), at the next frame boundary, as the real check's continuation would.
/// </summary>
public sealed class LocalFirebaseApp : IFirebaseApp
{
    public static string StatusKey => LocalSettings.FirebaseDependencyStatus.Key;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onDone)
    {
        var text = LocalSettings.FirebaseDependencyStatus.Value;
        var status = Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var s) && Enum.IsDefined(s) ? s : DependencyStatus.UnavailableOther;
        MainThread.Post(() => onDone(status));
    }
}

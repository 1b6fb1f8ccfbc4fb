namespace Tavimo.Platform.Network;

/// <summary>
/// The operating system's own reading of the network, where the desktop program has a cheaper one
/// than the framework's (<c>NetworkInterface</c> and <c>NetworkChange</c>, which
/// <see cref="Connectivity"/> asks wherever this answers nothing).
/// </summary>
public interface ISystemNetwork
{
    /// <summary>Whether some link other than the loopback or a tunnel is up; null when it cannot be read here.</summary>
    bool? ReadAvailable();

    /// <summary>
    /// Calls <paramref name="changed"/> (on a thread of its own) after each burst of link changes
    /// until the result is disposed; null when the changes cannot be followed here.
    /// </summary>
    IDisposable? Watch(Action changed);
}

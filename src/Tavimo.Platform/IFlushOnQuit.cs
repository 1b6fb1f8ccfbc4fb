namespace Tavimo.Platform;

/// <summary>A service that has work to finish when the app quits, within the time it is given.</summary>
public interface IFlushOnQuit
{
    /// <summary>Finishes what it can within <paramref name="limit"/>; true when nothing was left undone.</summary>
    bool Flush(TimeSpan limit);
}

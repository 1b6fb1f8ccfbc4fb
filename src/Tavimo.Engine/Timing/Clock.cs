using Tavimo.Engine.Core;

namespace Tavimo.Engine.Timing;

/// <summary>
/// The wall clock the game reads for dates (the saved record's date, the day of the last login,
/// the pause between advertisements). A repeatable run (a seed and a fixed frame step) starts it
/// at a fixed date and moves it with the run's real time, so two such runs write the same dates.
/// </summary>
public static class Clock
{
    public static DateTime Now =>
        Runtime.State.ClockStart is { } start ? start + TimeSpan.FromSeconds(Time.RealTimeExact) : DateTime.Now;

    /// <summary>Makes <see cref="Now"/> start at <paramref name="start"/> and follow the engine's real time.</summary>
    public static void StartAt(DateTime start) => Runtime.State.ClockStart = start;
}

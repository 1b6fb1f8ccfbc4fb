using Tavimo.Desktop.Tests;

// Window tests drive the built program in processes of its own, so their classes run side by
// side. Classes that run the engine or the game's static state in this process belong to the
// in-process collection, which runs alone after them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Tavimo.Desktop.Tests;

/// <summary>
/// Tests that use the engine, the preference store, the log or the window manager of the test's
/// own process: they run one at a time, and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcess
{
    public const string Name = "in-process";
}

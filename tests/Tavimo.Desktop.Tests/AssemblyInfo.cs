using Tavimo.Desktop.Tests;

// Window tests drive the built program in processes of its own, so their classes run side by
// side. Classes that run the engine or the game's static state in this process, or that send
// input or window-manager requests to the shared display (every game window there would see the
// clicks: they open at the same place), belong to the in-process collection, which runs alone
// after them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

// The desktop tests run the Linux build under an X server: the program's Linux pieces are theirs to call.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Tavimo.Desktop.Tests;

/// <summary>
/// Tests that use the engine, the preference store or the log of the test's own process, or that
/// click, type or minimise on the shared display: they run one at a time, never beside another
/// collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcess
{
    public const string Name = "in-process";
}

/*
 * Checks that a routine can yield background work and is resumed on the main thread with the
 * work's result or its error. Each test starts Await on an owner component; it yields the work
 * and, once resumed, records its thread, the result and the error. The test steps the host until
 * that list holds an entry, because the routine resumes only while frames are being run.
 */
using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Tests.TestSupport;

namespace Tavimo.Engine.Tests.Routines;

public class BackgroundWorkTests
{
    private sealed class Owner : Component { }

    private static IEnumerator Await<T>(BackgroundWork<T> work, List<(int Thread, T? Result, Exception? Error)> seen)
    {
        yield return work;
        seen.Add((Environment.CurrentManagedThreadId, work.Result, work.Error));
    }

    [Fact]
    public void Work_runs_on_another_thread_and_its_result_resumes_the_routine_on_the_main_thread()
    {
        using var host = new HeadlessHost(0.01f);
        var main = Environment.CurrentManagedThreadId;
        var owner = new GameObject("owner").AddComponent<Owner>();
        using var release = new ManualResetEventSlim();
        var workThread = 0;
        var seen = new List<(int, int, Exception?)>();

        var work = BackgroundWork<int>.Run(() =>
        {
            workThread = Environment.CurrentManagedThreadId;
            // Holds the work open so that the five frames run while it is surely unfinished. The
            // time limit lets the thread go if the test fails before Set is called.
            release.Wait(TimeSpan.FromSeconds(10));
            return 42;
        });
        owner.StartCoroutine(Await(work, seen));
        host.RunFrames(5);

        // Frames go on while the work is held.
        Assert.Empty(seen);
        Assert.False(work.IsDone);
        release.Set();
        Assert.True(host.StepUntil(() => seen.Count == 1));
        Assert.Equal((main, 42, (Exception?)null), seen[0]);
        Assert.NotEqual(main, workThread);
    }

    [Fact]
    public void Work_that_throws_completes_with_its_error()
    {
        using var host = new HeadlessHost(0.01f);
        var owner = new GameObject("owner").AddComponent<Owner>();
        var seen = new List<(int, string?, Exception?)>();

        owner.StartCoroutine(Await(BackgroundWork<string>.Run(() => throw new FormatException("bad")), seen));

        Assert.True(host.StepUntil(() => seen.Count == 1));
        Assert.Null(seen[0].Item2);
        // IsType wants the exact type, so the error must be the thrown exception itself and not a
        // wrapper around it.
        Assert.IsType<FormatException>(seen[0].Item3);
    }
}

using Tavimo.Engine.Core;

namespace Tavimo.Engine.Routines;

/// <summary>
/// A piece of work run on the thread pool whose result comes back on the main thread at a frame
/// boundary, the way a web reply does. A routine yields it and resumes once the result is there,
/// so slow parsing or file work never holds up a frame. The work must not touch engine objects.
/// </summary>
public sealed class BackgroundWork<T> : CustomYieldInstruction
{
    private BackgroundWork() { }

    public bool IsDone { get; private set; }

    /// <summary>What the work returned; default when it threw.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, if it did.</summary>
    public Exception? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public static BackgroundWork<T> Run(Func<T> work)
    {
        var job = new BackgroundWork<T>();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            MainThread.Post(() =>
            {
                job.Result = result;
                job.Error = error;
                job.IsDone = true;
            });
        }, null);
        return job;
    }
}

/*
 * Provides components that let tests observe what the engine calls. Recorder turns each callback
 * into a journal line through Note and also counts some of them; Probe collects plain messages.
 * Several recorders given the same journal show the order of calls across objects.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.TestSupport;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
internal sealed class Recorder(List<string> journal, string label, bool logFrames = false) : Component
{
    public int Updates { get; private set; }
    public int LateUpdates { get; private set; }
    public List<bool> Pauses { get; } = [];
    public int Quits { get; private set; }

    /// <summary>
    /// For the label "a", Update gives "a.Update", or "a.Update@3" in frame 3 when frames are
    /// logged.
    /// </summary>
    private void Note(string what) => journal.Add(logFrames ? $"{label}.{what}@{Time.FrameCount}" : $"{label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Updates++;
        Note("Update");
    }

    protected override void LateUpdate()
    {
        LateUpdates++;
        Note("LateUpdate");
    }

    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnApplicationPause(bool paused)
    {
        Pauses.Add(paused);
        // The bool is written the .NET way, as "Pause(True)" or "Pause(False)".
        Note($"Pause({paused})");
    }

    protected internal override void OnApplicationQuit()
    {
        Quits++;
        Note("Quit");
    }
}

/// <summary>A bare component to own routines and receive messages.</summary>
internal sealed class Probe : Component
{
    public List<string> Messages { get; } = [];

    public void Finished() => Messages.Add("Finished");

    public void Reached() => Messages.Add("Reached");
}

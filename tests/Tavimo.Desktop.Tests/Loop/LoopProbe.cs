using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Timing;
using EngineInput = Tavimo.Engine.Input.Input;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>A scene component that writes down what the game hears from the frame loop.</summary>
internal sealed class LoopProbe : Component
{
    public FakeWindow? Window { get; set; }

    /// <summary>Run in each Update (a game component asking to quit, say).</summary>
    public Action<LoopProbe>? OnUpdate { get; set; }

    public int Updates { get; private set; }
    public int UpdatesWhileMinimised { get; private set; }
    public List<float> Deltas { get; } = [];
    public List<bool> Pauses { get; } = [];
    public int Quits { get; private set; }
    public int Backs { get; private set; }

    /// <summary>One entry per frame with a touch: its phase and screen position.</summary>
    public List<(long Frame, TouchPhase Phase, System.Numerics.Vector2 Position)> Touches { get; } = [];

    protected override void Update()
    {
        Updates++;
        if (Window?.IsMinimized == true) UpdatesWhileMinimised++;
        Deltas.Add(Time.UnscaledDeltaTime);
        if (EngineInput.GetKeyDown(KeyCode.Escape)) Backs++;
        if (EngineInput.TouchCount > 0)
        {
            var t = EngineInput.GetTouch(0);
            Touches.Add((Time.FrameCount, t.Phase, t.Position));
        }
        OnUpdate?.Invoke(this);
    }

    protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);

    protected override void OnApplicationQuit() => Quits++;
}

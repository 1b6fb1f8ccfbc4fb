using Tavimo.Engine.Storage;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Scenes;
using Tavimo.Game.Core;

namespace Tavimo.Game.Testing;

public enum PlayCommandKind { Wait, Drag, Press, Move, Release, Key, Screenshot, Quit, CloseAd, Tap, Pad, Await, KeysPlay }

/// <summary>One parsed line of a play script.</summary>
public sealed record PlayCommand(PlayCommandKind Kind, int Line, float Seconds = 0f, int Slot = 0, float X = 0f, float Y = 0f, bool Hold = false, string Text = "");

/// <summary>
/// A play script (<c>--play FILE</c>): one command a line, played through the input layer exactly
/// as a player's mouse would, so it behaves the same in the window and on the headless host.
/// <code>
/// wait SECONDS            real seconds
/// drag SLOT X Y [hold]    tray slot 0-2 onto board square (X, Y); "hold" keeps the press down
/// press X Y | move X Y | release X Y   a point of the 720 x 1280 design space, origin top-left
/// key NAME                a key: escape, 1, 2, 3, tab, shift+tab, up, down, left, right, w, a, s, d, enter, space, o, f1, f10, ?
/// pad NAME [SECONDS]      holds a game pad's button (up, down, left, right, a, b, start) for a frame or SECONDS, then lets go
/// await NAME [SECONDS]    waits (up to SECONDS, 10 by default) until an object of that name is on the screen
/// keys-play               plays with the keys alone until the game is lost: 1, 2 or 3 picks the first piece
///                         that fits onto the nearest square it fits, Enter drops it there
/// screenshot PATH         a picture of the frame
/// quit                    ends the app
/// close-ad                waits up to 10 s for a full-screen advertisement and presses its close button
/// tap NAME                presses and releases the interface control of that name (e.g. LeaderboardButton), or the top bar's button (e.g. HomeButton)
/// </code>
/// Blank lines and lines starting with # are ignored; a line that cannot be read is logged and skipped.
/// </summary>
public static class PlayScript
{
    public static List<PlayCommand> Parse(string text) => Read(text, strict: false, out _)!;

    /// <summary>Reads a whole script, or none of it: null with the first line that cannot be read in <paramref name="fault"/>.</summary>
    public static List<PlayCommand>? ParseChecked(string text, out string? fault) => Read(text, strict: true, out fault);

    private static List<PlayCommand>? Read(string text, bool strict, out string? fault)
    {
        fault = null;
        var commands = new List<PlayCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var command = ParseLine(line, i + 1);
            if (command is not null)
            {
                commands.Add(command);
                continue;
            }
            if (strict)
            {
                fault = $"line {i + 1} is not a command: {LogText.Escape(line)}";
                return null;
            }
            Log.Warning($"play script: line {i + 1} skipped: {LogText.Escape(line)}");
        }
        return commands;
    }

    private static PlayCommand? ParseLine(string line, int number)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var word = parts[0].ToLowerInvariant();
        switch (word)
        {
            case "wait" when parts.Length == 2 && Num(parts[1], out var s) && s >= 0f:
                return new PlayCommand(PlayCommandKind.Wait, number, Seconds: s);
            case "drag" when parts.Length is 4 or 5 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot)
                             && slot is >= 0 and <= 2 && Int(parts[2], out var x) && Int(parts[3], out var y)
                             && (parts.Length == 4 || parts[4].Equals("hold", StringComparison.OrdinalIgnoreCase)):
                return new PlayCommand(PlayCommandKind.Drag, number, Slot: slot, X: x, Y: y, Hold: parts.Length == 5);
            case "press" or "move" or "release" when parts.Length == 3 && Num(parts[1], out var px) && Num(parts[2], out var py):
                var kind = word switch { "press" => PlayCommandKind.Press, "move" => PlayCommandKind.Move, _ => PlayCommandKind.Release };
                return new PlayCommand(kind, number, X: px, Y: py);
            case "key" when parts.Length == 2 && KeyNamed(parts[1]) is not null:
                return new PlayCommand(PlayCommandKind.Key, number, Text: parts[1].ToLowerInvariant());
            case "screenshot" when parts.Length >= 2:
                return new PlayCommand(PlayCommandKind.Screenshot, number, Text: line[parts[0].Length..].Trim());
            case "quit" when parts.Length == 1:
                return new PlayCommand(PlayCommandKind.Quit, number);
            case "close-ad" when parts.Length == 1:
                return new PlayCommand(PlayCommandKind.CloseAd, number);
            case "tap" when parts.Length == 2:
                return new PlayCommand(PlayCommandKind.Tap, number, Text: parts[1]);
            case "await" when parts.Length is 2 or 3 && (parts.Length == 2 || (Num(parts[2], out var patience) && patience >= 0f)):
                return new PlayCommand(PlayCommandKind.Await, number, Seconds: parts.Length == 3 ? float.Parse(parts[2], CultureInfo.InvariantCulture) : 10f, Text: parts[1]);
            case "keys-play" when parts.Length == 1:
                return new PlayCommand(PlayCommandKind.KeysPlay, number);
            case "pad" when parts.Length is 2 or 3 && PadNamed(parts[1]) is not null && (parts.Length == 2 || (Num(parts[2], out var held) && held >= 0f)):
                return new PlayCommand(PlayCommandKind.Pad, number, Seconds: parts.Length == 3 ? float.Parse(parts[2], CultureInfo.InvariantCulture) : 0f, Text: parts[1].ToLowerInvariant());
            default:
                return null;
        }
    }

    /// <summary>The keys a script can press, by the names the README lists.</summary>
    public static readonly IReadOnlyDictionary<string, KeyCode> KeyNames = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
    {
        ["escape"] = KeyCode.Escape, ["1"] = KeyCode.Alpha1, ["2"] = KeyCode.Alpha2, ["3"] = KeyCode.Alpha3,
        ["tab"] = KeyCode.Tab, ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["left"] = KeyCode.LeftArrow,
        ["right"] = KeyCode.RightArrow, ["w"] = KeyCode.W, ["a"] = KeyCode.A, ["s"] = KeyCode.S, ["d"] = KeyCode.D,
        ["enter"] = KeyCode.Return, ["space"] = KeyCode.Space, ["shift+tab"] = KeyCode.BackTab, ["o"] = KeyCode.O,
        ["f1"] = KeyCode.F1, ["f10"] = KeyCode.F10, ["?"] = KeyCode.Question,
    };

    public static KeyCode? KeyNamed(string name) => KeyNames.TryGetValue(name, out var key) ? key : null;

    /// <summary>The pad's buttons a script can hold.</summary>
    public static readonly IReadOnlyDictionary<string, PadButtons> PadNames = new Dictionary<string, PadButtons>(StringComparer.OrdinalIgnoreCase)
    {
        ["up"] = PadButtons.Up, ["down"] = PadButtons.Down, ["left"] = PadButtons.Left, ["right"] = PadButtons.Right,
        ["a"] = PadButtons.A, ["b"] = PadButtons.B, ["start"] = PadButtons.Start,
    };

    public static PadButtons? PadNamed(string name) => PadNames.TryGetValue(name, out var b) ? b : null;

    private static bool Num(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value is >= 0 and < GameplayControl.BoardSize;

    /// <summary>A script is lines of commands; a file larger than this is not one.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Reads a script file and starts it; null (and a log line) when the file cannot be read.</summary>
    public static PlayScriptRunner? StartFile(string path)
    {
        var text = BoundedFile.ReadText(path, MaxFileBytes, out _, out var problem);
        if (text is null)
        {
            Log.Error($"play script: {path} {problem ?? "is not there"}");
            return null;
        }
        return Start(Parse(text));
    }

    /// <summary>Starts a parsed script on an object kept across scene loads, so it plays on from the loading scene into play.</summary>
    public static PlayScriptRunner Start(IReadOnlyList<PlayCommand> commands)
    {
        var go = new GameObject("PlayScript");
        SceneManager.DontDestroyOnLoad(go);
        return go.AddComponent(new PlayScriptRunner(commands));
    }
}

/// <summary>Plays a script's commands from the frame loop, one routine step per frame.</summary>
public sealed class PlayScriptRunner(IReadOnlyList<PlayCommand> commands) : Component
{
    /// <summary>Frames over which a drag moves the pointer from the tray to its square.</summary>
    public const int DragSteps = 10;

    // Longest a drag waits for the play scene, the tray piece or the previous drop, in frames.
    private const int PatienceFrames = 600;

    public bool IsFinished { get; private set; }

    public int CommandsDone { get; private set; }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        foreach (var command in commands)
        {
            switch (command.Kind)
            {
                case PlayCommandKind.Wait:
                    yield return new WaitForSecondsRealtime(command.Seconds);
                    break;
                case PlayCommandKind.Drag:
                    yield return Drag(command);
                    break;
                case PlayCommandKind.Press:
                    Touches.QueuePress(PlayPoints.Design(new Vector2(command.X, command.Y)));
                    yield return null;
                    break;
                case PlayCommandKind.Move:
                    Touches.QueueMove(PlayPoints.Design(new Vector2(command.X, command.Y)));
                    yield return null;
                    break;
                case PlayCommandKind.Release:
                    Touches.QueueRelease(PlayPoints.Design(new Vector2(command.X, command.Y)));
                    yield return null;
                    break;
                case PlayCommandKind.Key:
                    Keyboard.QueueKey(PlayScript.KeyNamed(command.Text) ?? KeyCode.Escape);
                    yield return null;
                    break;
                case PlayCommandKind.Screenshot:
                    yield return WaitForEndOfFrame.Instance;
                    Screenshot(command.Text);
                    break;
                case PlayCommandKind.CloseAd:
                    yield return CloseAd();
                    break;
                case PlayCommandKind.Tap:
                    yield return TapControl(command);
                    break;
                case PlayCommandKind.Pad:
                    yield return HoldPad(command);
                    break;
                case PlayCommandKind.Await:
                    yield return Await(command);
                    break;
                case PlayCommandKind.KeysPlay:
                    yield return KeysPlay(command);
                    break;
                case PlayCommandKind.Quit:
                    CommandsDone++;
                    IsFinished = true;
                    Application.Quit();
                    yield break;
            }
            CommandsDone++;
        }
        IsFinished = true;
    }

    private static IEnumerator Await(PlayCommand command)
    {
        var end = Tavimo.Engine.Timing.Time.RealTime + command.Seconds;
        while (GameObject.Find(command.Text) is not { ActiveInHierarchy: true })
        {
            if (Tavimo.Engine.Timing.Time.RealTime >= end)
            {
                Log.Info($"play script: line {command.Line}: no {command.Text} came in {command.Seconds:0.#} s");
                yield break;
            }
            yield return null;
        }
        Log.Info($"play script: {command.Text} is on the screen");
    }

    // A keyboard player who takes the place the game offers: the digit of the first piece that
    // fits picks it onto the nearest square where it fits, Enter drops it. Only keys go in.
    private static IEnumerator KeysPlay(PlayCommand command)
    {
        var drops = 0;
        var idle = 0;
        while (true)
        {
            var gc = GameplayControl.instance;
            if (gc != null && gc.isFailed) break;
            if (gc == null || !Bot.ReadyToDrag(gc))
            {
                if (++idle > 60 * 60)
                {
                    Log.Warning($"play script: line {command.Line}: the game was not ready for the keys for a minute");
                    yield break;
                }
                yield return null;
                continue;
            }
            idle = 0;
            var slot = -1;
            for (var i = 0; i < gc.listStartBlock.Count && slot < 0; i++)
                if (KeyboardPlay.Pickable(gc.listStartBlock[i])) slot = i;
            Keyboard.QueueKey(slot switch { 0 => KeyCode.Alpha1, 1 => KeyCode.Alpha2, _ => KeyCode.Alpha3 });
            yield return null;
            for (var i = 0; i < 120 && gc != null && gc.dragState != DragState.Dragging; i++) yield return null;
            yield return null;
            Keyboard.QueueKey(KeyCode.Return);
            yield return null;
            for (var i = 0; i < 600 && gc != null && gc.dragState != DragState.Idle; i++) yield return null;
            drops++;
        }
        Log.Info($"play script: the keys played {drops} drops to the game's end");
    }

    // The pad's button is held as a real pad reports it, frame by frame, and then let go.
    private static IEnumerator HoldPad(PlayCommand command)
    {
        var button = PlayScript.PadNamed(command.Text) ?? PadButtons.None;
        var end = Tavimo.Engine.Timing.Time.RealTime + command.Seconds;
        do
        {
            Gamepad.Feed(button);
            yield return null;
        }
        while (Tavimo.Engine.Timing.Time.RealTime < end);
        Gamepad.Feed(PadButtons.None);
        yield return null;
    }

    /// <summary>Presses the close button of a full-screen advertisement once it can be pressed; goes on when none comes in 10 s.</summary>
    private static IEnumerator CloseAd()
    {
        var end = Tavimo.Engine.Timing.Time.RealTime + 10f;
        while (Tavimo.Engine.Timing.Time.RealTime < end)
        {
            var button = GameObject.Find(Ads.HouseAdView.CloseButtonName)?.GetComponent<Tavimo.Engine.UI.Image>();
            if (button is not null)
            {
                var at = Tavimo.Engine.Hosting.HeadlessHost.ControlToScreen(button);
                Touches.QueuePress(at);
                yield return null;
                Touches.QueueRelease(at);
                yield return null;
                yield break;
            }
            yield return null;
        }
        Log.Info("play script: no advertisement to close");
    }

    /// <summary>Presses and releases the middle of the interface control named in the command, if one is on the screen.</summary>
    private static IEnumerator TapControl(PlayCommand command)
    {
        var found = GameObject.Find(command.Text);
        var control = found?.GetComponent<Tavimo.Engine.UI.UIElement>();
        // A button in the world (the top bar's and its pause menu's) is pressed at its middle on the screen.
        var worldButton = control is null ? found?.GetComponent<Tavimo.Engine.Physics.BoxCollider2D>() : null;
        if ((control is null && (worldButton is null || Camera.Main is null)) || !found!.ActiveInHierarchy)
        {
            Log.Warning($"play script: line {command.Line}: no control {LogText.Escape(command.Text)} on the screen");
            yield break;
        }
        System.Numerics.Vector2 at;
        if (control is not null) at = Tavimo.Engine.Hosting.HeadlessHost.ControlToScreen(control);
        else
        {
            var p = Camera.Main!.WorldToScreenPoint(found.Transform.Position);
            at = new System.Numerics.Vector2(p.X, p.Y);
        }
        Touches.QueuePress(at);
        yield return null;
        Touches.QueueRelease(at);
        yield return null;
    }

    private static void Screenshot(string path)
    {
        var capture = Application.ScreenCapture;
        if (capture is null || !capture.Capture(path)) Log.Warning($"play script: no screenshot written to {path}");
        else Log.Info($"play script: screenshot {path}");
    }

    private IEnumerator Drag(PlayCommand command)
    {
        GameplayControl? gc = null;
        for (var i = 0; i < PatienceFrames; i++)
        {
            gc = GameplayControl.instance;
            if (gc != null && gc.listAllGrids.Count > 0 && gc.dragState == DragState.Idle) break;
            yield return null;
        }
        if (gc == null || gc.dragState != DragState.Idle)
        {
            Log.Warning($"play script: line {command.Line}: the play scene is not ready for a drag");
            yield break;
        }
        var piece = gc.listStartBlock[command.Slot];
        if (!piece.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"play script: line {command.Line}: tray slot {command.Slot} holds no piece");
            yield break;
        }
        var from = PlayPoints.TrayPiece(gc, command.Slot);
        var to = PlayPoints.PointerForSquare(gc, command.X, command.Y, command.Slot);
        Touches.QueuePress(from);
        yield return null;
        for (var step = 1; step <= DragSteps; step++)
        {
            // The last step waits for the lift, so the final move is one the held piece follows.
            if (step == DragSteps)
                for (var i = 0; i < PatienceFrames && gc != null && gc.dragState == DragState.Lifting; i++) yield return null;
            Touches.QueueMove(Vector2.Lerp(from, to, step / (float)DragSteps));
            yield return null;
        }
        if (command.Hold) yield break;
        Touches.QueueRelease(to);
        yield return null;
    }
}

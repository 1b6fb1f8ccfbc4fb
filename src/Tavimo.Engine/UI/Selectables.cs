using Tavimo.Engine.Logging;

namespace Tavimo.Engine.UI;

/// <summary>
/// A button: a press that starts and ends on it is a click. It needs a <see cref="Graphic"/> on
/// its object to be hit. While held it shrinks a little, as players expect of a touch button.
/// </summary>
public sealed class Button : Core.Component
{
    private List<Action> listeners = [];
    private bool held;
    private System.Numerics.Vector3 restScale;

    public bool Interactable { get; set; } = true;

    /// <summary>Escape presses it while a click could reach it: the close button of what is on top.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Taken first when the keys' focus starts again on a screen: the screen's default button.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>
    /// Focused only when the player moves the focus onto it (Tab, the arrows): never the default a
    /// focus falls back to, so Enter or Space meant for something else never presses it.
    /// </summary>
    public bool FocusByMoveOnly { get; set; }

    public void AddListener(Action action) => listeners.Add(action);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the click's listeners, as a tap on the button does.</summary>
    public void Click()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"button {GameObject.Name}: {e}"); }
        }
    }

    internal void PointerDown()
    {
        held = true;
        restScale = Transform.LocalScale;
        Transform.LocalScale = restScale * 0.94f;
    }

    internal void PointerUp(bool inside)
    {
        if (!held) return;
        held = false;
        if (!IsDestroyed) Transform.LocalScale = restScale;
        if (inside && Interactable && IsActiveAndEnabled) Click();
    }

    protected override void OnDisable()
    {
        if (held)
        {
            held = false;
            Transform.LocalScale = restScale;
        }
    }

    protected internal override Core.Component CloneComponent()
    {
        var copy = (Button)base.CloneComponent();
        copy.listeners = new List<Action>(listeners);
        copy.held = false;
        return copy;
    }
}

/// <summary>An on/off switch; a click flips <see cref="IsOn"/> and shows or hides its check graphic.</summary>
public sealed class Toggle : Core.Component
{
    private List<Action<bool>> listeners = [];
    private bool isOn;

    protected internal override Core.Component CloneComponent()
    {
        var copy = (Toggle)base.CloneComponent();
        copy.listeners = new List<Action<bool>>(listeners);
        return copy;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Taken first when the keys' focus starts again on a screen.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Shown while the toggle is on.</summary>
    public Core.GameObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) { Checkmark?.SetActive(value); return; }
            isOn = value;
            Checkmark?.SetActive(value);
            foreach (var l in listeners.ToArray())
            {
                try { l(value); }
                catch (Exception e) { Log.Error($"toggle {GameObject.Name}: {e}"); }
            }
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
    }

    public void AddListener(Action<bool> action) => listeners.Add(action);

    internal void Clicked()
    {
        if (Interactable) IsOn = !IsOn;
    }
}

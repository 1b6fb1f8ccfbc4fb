using Tavimo.Engine.App;

namespace Tavimo.Desktop;

/// <summary>The window as the options screen sees it: fullscreen on or off, and the first start's size again.</summary>
internal sealed class WindowControl(RaylibWindow window) : IWindowControl
{
    public bool IsFullscreen => window.IsFullscreen;

    public void SetFullscreen(bool fullscreen)
    {
        if (window.IsFullscreen != fullscreen) window.ToggleFullscreen();
    }

    public void ResetSize()
    {
        SetFullscreen(false);
        window.Place(WindowPlacement.Choose(null, null, null, window.ScreenAreas(), window.CurrentMonitor));
    }
}

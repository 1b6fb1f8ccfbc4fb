using Tavimo.Engine.Rendering;
using Tavimo.Game.Art;

namespace Tavimo.Desktop;

/// <summary>
/// The art painter while the game boots beside the window's opening: the first scene's objects
/// ask for their pictures one after another, and they are painted in that order on a worker
/// instead of in the asking call, so the scene is built while its pictures are painted. Nothing
/// reads a picture's pixels before the first frame is drawn; <see cref="Finish"/> (at the end of
/// the boot) waits for them and throws a painting's fault there, inside the boot's own handling.
/// Pictures first asked for after it are painted in the asking call, as before.
/// </summary>
internal sealed class BootPainter(IArtPainter painter) : IArtPainter
{
    private Task painted = Task.CompletedTask;
    private bool finished;

    public int Scale => painter.Scale;

    public void Paint(ArtEntry entry, Texture texture)
    {
        if (finished)
        {
            painter.Paint(entry, texture);
            return;
        }
        // After the picture before it; a fault stops the rest, and Finish throws it as it was thrown.
        painted = painted.ContinueWith(
            previous =>
            {
                previous.GetAwaiter().GetResult();
                painter.Paint(entry, texture);
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for every picture asked for so far; later ones are painted in the asking call.</summary>
    public void Finish()
    {
        finished = true;
        painted.GetAwaiter().GetResult();
    }
}

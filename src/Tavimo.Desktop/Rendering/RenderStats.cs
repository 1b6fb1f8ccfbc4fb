namespace Tavimo.Desktop.Rendering;

/// <summary>
/// Running totals of what the renderer sent to the GPU: frames drawn and skipped, quads, texture
/// changes between consecutive quads (each one ends a draw call of the batch), and pixels shaded
/// (clears, quads and layer copies by their area).
/// </summary>
internal sealed class RenderStats
{
    public long Frames;
    public long Skipped;
    public long Quads;
    public long TextureSwitches;
    public long Pixels;
    public long LayerBuilds;

    /// <summary>Pixels drawn again in the kept frame (the boxes of what changed).</summary>
    public long Damaged;

    /// <summary>Pixels drawn into the window's kept back buffer (the boxes of what changed, or whole frames).</summary>
    public long InWindow;

    public string Describe(int windowWidth, int windowHeight)
    {
        var f = Math.Max(1, Frames);
        var area = Math.Max(1L, (long)windowWidth * windowHeight);
        return FormattableString.Invariant(
            $"render: {Frames} frames drawn, {Skipped} unchanged frames not drawn, {LayerBuilds} static layer builds; per drawn frame {Quads / (double)f:F1} quads, {TextureSwitches / (double)f:F1} texture changes, {Pixels / (double)f / area:F2} window areas shaded; kept frame: {Damaged / (double)f / area:F2} window areas drawn again");
    }
}

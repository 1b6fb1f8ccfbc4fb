/*
 * Turns a capital letter into lines scaled to a given box, for the caller to stroke with its own
 * pen and dispose. A character without a case, lower case included, gives an empty path and no
 * error.
 */
using SkiaSharp;

namespace Tavimo.Desktop.Art;

/// <summary>The few capital letters the pictures need, as stroke centre lines like the digits.</summary>
internal static class Letters
{
    public static SKPath Glyph(char letter, SKRect box)
    {
        var path = new SKPath();
        // Maps fractions of the box to canvas points, with y growing downwards: in a box 30 wide,
        // x 0.5 lies 15 from the left.
        SKPoint P(float x, float y) => new(box.Left + x * box.Width, box.Top + y * box.Height);
        void Move(float x, float y) => path.MoveTo(P(x, y));
        void Line(float x, float y) => path.LineTo(P(x, y));
        switch (letter)
        {
            case 'T':
                Move(0, 0); Line(1, 0); Move(0.5f, 0); Line(0.5f, 1);
                break;
            case 'A':
                Move(0, 1); Line(0.5f, 0); Line(1, 1); Move(0.22f, 0.62f); Line(0.78f, 0.62f);
                break;
            case 'V':
                Move(0, 0); Line(0.5f, 1); Line(1, 0);
                break;
            case 'I':
                Move(0.5f, 0); Line(0.5f, 1);
                break;
            case 'M':
                Move(0, 1); Line(0, 0); Line(0.5f, 0.6f); Line(1, 0); Line(1, 1);
                break;
            case 'O':
                path.AddOval(new SKRect(box.Left - box.Width * 0.1f, box.Top, box.Right + box.Width * 0.1f, box.Bottom));
                break;
            case 'D':
                Move(0, 0); Line(0, 1); Line(0.35f, 1);
                // The control points overshoot to 1.1, but the curve itself peaks at about 0.91 of
                // the width. Close then draws the top edge.
                path.CubicTo(P(1.1f, 1), P(1.1f, 0), P(0.35f, 0));
                path.Close();
                break;
        }
        return path;
    }
}

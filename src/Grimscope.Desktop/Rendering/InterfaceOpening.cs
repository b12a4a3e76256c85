using System.Numerics;
using Grimscope.Runtime.UI;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The part of the screen that the interface leaves open to the 3D frame: the screen less the opaque plain-colour
/// bands that run from one edge of what is left to the other (the black all round the scope's lens). The interface
/// is drawn over the frame, so a pixel under such a band shows the band whatever the frame put there: the frame
/// need only be drawn inside the opening. Whole pixels, a pixel wider on every side than the bands leave, so that
/// no pixel a band only partly covers is left out. Uses the interface's last layout.
/// </summary>
public static class InterfaceOpening
{
    [ThreadStatic] private static List<(float X0, float Y0, float X1, float Y1)>? _bands;

    /// <summary>Screen pixels, x and y from the top left: the opening's left, top, width and height (the whole screen when no band cuts it).</summary>
    public static (int X, int Y, int Width, int Height) Find(UiSystem? ui, int width, int height)
    {
        if (ui == null || width <= 0 || height <= 0) return (0, 0, width, height);
        // Found every frame: the list is kept rather than made anew.
        var bands = _bands ??= new();
        bands.Clear();
        foreach (var batch in ui.Batches)
            foreach (var g in batch.Graphics)
                if (Band(g) is { } b) bands.Add(b);
        if (bands.Count == 0) return (0, 0, width, height);
        float x0 = 0f, y0 = 0f, x1 = width, y1 = height;
        const float slack = 0.5f;
        // Each band cuts only where it spans the whole of what is still open; one may make room for the next to.
        for (var changed = true; changed && x0 < x1 && y0 < y1;)
        {
            changed = false;
            foreach (var b in bands)
            {
                var tall = b.Y0 <= y0 + slack && b.Y1 >= y1 - slack;
                var wide = b.X0 <= x0 + slack && b.X1 >= x1 - slack;
                if (tall && b.X0 <= x0 + slack && b.X1 > x0) { x0 = b.X1; changed = true; }
                if (tall && b.X1 >= x1 - slack && b.X0 < x1) { x1 = b.X0; changed = true; }
                if (wide && b.Y0 <= y0 + slack && b.Y1 > y0) { y0 = b.Y1; changed = true; }
                if (wide && b.Y1 >= y1 - slack && b.Y0 < y1) { y1 = b.Y0; changed = true; }
            }
        }
        if (x0 >= x1 || y0 >= y1) return (0, 0, 0, 0);
        var left = Math.Clamp((int)MathF.Floor(x0) - 1, 0, width);
        var top = Math.Clamp((int)MathF.Floor(y0) - 1, 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, height);
        return (left, top, right - left, bottom - top);
    }

    /// <summary>The screen rectangle of a graphic drawn as one opaque plain-colour quad, square to the screen; else null.</summary>
    private static (float, float, float, float)? Band(Graphic g)
    {
        // A plain image is drawn as its whole rectangle, whatever its kind.
        if (g is not Image { Sprite: null } image || !g.IsLive || g.DrawColor.ToColor32().A < 255) return null;
        var m = image.RectNode.ToScreen;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return null;
        var r = image.DrawRect;
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var p1 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return (MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
    }
}

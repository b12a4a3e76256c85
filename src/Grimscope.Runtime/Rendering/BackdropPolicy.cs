using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Rendering;

/// <summary>How the frame under the interface's full-screen veils is drawn this frame (<see cref="BackdropPolicy"/>).</summary>
public enum BackdropMode
{
    /// <summary>Drawn as usual: the 3D frame, then the whole interface.</summary>
    Live,

    /// <summary>Drawn as usual once more, and everything up to the last veil kept in a copy for the frames that follow.</summary>
    Capture,

    /// <summary>The kept copy stands in for the 3D frame and the interface up to the last veil; only what lies above is drawn.</summary>
    Reuse,

    /// <summary>The veils hide the 3D frame entirely: it is not drawn; the interface is, whole.</summary>
    Hidden,
}

/// <summary>
/// Decides each frame what a full-screen panel lets the renderer leave out behind it. A panel whose veils
/// hide the 3D frame entirely leaves it out. Veils that hide at least <see cref="ReuseCoverage"/> of
/// everything under them and have not changed since the last frame (same last veil, same alpha, same
/// window size) freeze what is under them: it is drawn live once more into a copy, and the copy is shown
/// while they stay. Under such a veil the drifting camera and the menu behind it read as a dim silhouette,
/// so a still copy looks the same; the moment a veil fades, or the window or the scene changes, the frame
/// is live again. <see cref="Invalidate"/> drops the copy (a scene load).
/// </summary>
public sealed class BackdropPolicy
{
    /// <summary>Veils hiding at least this much of the 3D frame hide it entirely (8-bit colour cannot show the rest).</summary>
    public const float OpaqueCoverage = 0.998f;

    /// <summary>Veils hiding at least this much of what is under them may freeze it.</summary>
    public const float ReuseCoverage = 0.9f;

    private Graphic? _lastVeil;
    private float _lastCoverage = -1f;
    private (int Width, int Height) _lastSize;
    private bool _captured;

    public BackdropMode Mode { get; private set; }

    /// <summary>The veils of the last decision (null when none covered the screen).</summary>
    public ScreenCover? Cover { get; private set; }

    /// <summary>Lays the interface out for the frame about to be drawn (after the frame's updates) and decides on its veils.</summary>
    public BackdropMode Decide(UiSystem? ui, int width, int height)
    {
        if (ui == null) return Decide((ScreenCover?)null, width, height);
        ui.Layout(width, height);
        return Decide(ui.FindCover(width, height), width, height);
    }

    public BackdropMode Decide(ScreenCover? cover, int width, int height)
    {
        Cover = cover;
        if (cover is not { } c)
        {
            Invalidate();
            return Mode = BackdropMode.Live;
        }
        var steady = c.Last == _lastVeil && MathF.Abs(c.Coverage - _lastCoverage) < 1e-5f && _lastSize == (width, height);
        _lastVeil = c.Last;
        _lastCoverage = c.Coverage;
        _lastSize = (width, height);
        if (steady && c.Coverage >= ReuseCoverage)
        {
            if (_captured) return Mode = BackdropMode.Reuse;
            _captured = true;
            return Mode = BackdropMode.Capture;
        }
        _captured = false;
        return Mode = c.SceneCoverage >= OpaqueCoverage ? BackdropMode.Hidden : BackdropMode.Live;
    }

    public void Invalidate()
    {
        _lastVeil = null;
        _lastCoverage = -1f;
        _captured = false;
    }
}

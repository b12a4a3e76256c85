using Grimscope.Desktop.Rendering;
using Grimscope.Desktop.Ui;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Puts one frame on the screen: the 3D frame and its grade, the interface over it, then any other screen
/// passes. Behind a panel's full-screen veils the <see cref="BackdropPolicy"/> decides what need not be drawn
/// again: while steady veils hide most of what is under them, that part (the 3D frame and the interface up
/// to the last veil) is kept in a copy and only the panel above is drawn each frame. A scene load drops the copy.
/// </summary>
internal sealed class FrameComposer
{
    private static readonly (int, int) Start = (0, 0);
    private static readonly (int, int) End = (int.MaxValue, 0);

    private readonly BackdropPolicy _policy = new();
    private readonly UiScreenPass _ui;
    private readonly IScreenPass[] _others;

    public FrameComposer(Engine engine, UiScreenPass ui, IEnumerable<IScreenPass> others)
    {
        _ui = ui;
        _others = others.OrderBy(p => p.Order).ToArray();
        engine.Scenes.SceneLoaded += _ => _policy.Invalidate();
    }

    /// <summary>How the last frame was drawn, for the benchmark's line.</summary>
    public BackdropMode LastMode { get; private set; }

    public void Draw(Engine engine, SceneRenderer renderer, int width, int height)
    {
        var mode = _policy.Decide(_ui.Attach(engine), width, height);
        var cut = _policy.Cover is { } c ? (c.Batch, c.Index + 1) : Start;
        var drawn = renderer.Render(engine, width, height, mode, () => _ui.DrawLaidOut(engine, Start, cut));
        // No copy was made or there was none to show: the next steady frame makes one.
        if (drawn != mode) _policy.Invalidate();
        LastMode = drawn;
        renderer.Profile?.Begin("interface");
        _ui.DrawLaidOut(engine, drawn is BackdropMode.Capture or BackdropMode.Reuse ? cut : Start, End);
        foreach (var pass in _others) pass.Draw(engine, width, height);
    }
}

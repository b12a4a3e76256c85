using Grimscope.Desktop.Rendering;
using Grimscope.Desktop.Ui;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Puts one frame on the screen: the 3D frame and its grade, the interface over it, then any other screen
/// passes. Behind a panel's full-screen veils, <see cref="BackdropPolicy"/> decides what need not be drawn
/// again: while steady veils hide most of what is under them, that part (the 3D frame and the interface up
/// to the last veil) is kept in a copy of the screen. Over that copy <see cref="PanelFreeze"/> keeps the
/// panel's still graphics in a second copy, so a frame of an open, untouched shop is one blit and its
/// gallery picture. A scene load drops both copies.
///
/// Order inside a frame: the renderer (render-texture cameras always; shadows, scene and grade unless the
/// backdrop is kept or hidden); then the copies, taken from or put back on the screen between the parts of
/// the interface; then the rest of the interface.
/// </summary>
internal sealed class FrameComposer : IDisposable
{
    private static readonly (int, int) Start = (0, 0);
    private static readonly (int, int) End = (int.MaxValue, 0);

    private readonly BackdropPolicy _policy = new();
    private readonly PanelFreeze _panel = new();
    private readonly BackdropCopy _backdrop = new();
    private readonly BackdropCopy _still = new();
    private readonly UiScreenPass _ui;
    private readonly IScreenPass[] _others;

    public FrameComposer(Engine engine, UiScreenPass ui, IEnumerable<IScreenPass> others)
    {
        _ui = ui;
        _others = others.OrderBy(p => p.Order).ToArray();
        engine.Scenes.SceneLoaded += _ => Invalidate();
    }

    public void Draw(Engine engine, SceneRenderer renderer, int width, int height)
    {
        var ui = _ui.Attach(engine);
        var mode = _policy.Decide(ui, width, height);
        if (!BackdropCopy.Supported && mode is BackdropMode.Capture or BackdropMode.Reuse) mode = BackdropMode.Live;
        if (mode == BackdropMode.Reuse && !_backdrop.IsValidFor(width, height))
        {
            _policy.Invalidate();
            mode = BackdropMode.Live;
        }
        var cut = _policy.Cover is { } c ? (c.Batch, c.Index + 1) : Start;
        var panel = ui != null ? _panel.Decide(ui, cut, mode == BackdropMode.Reuse) : BackdropMode.Live;
        if (panel == BackdropMode.Reuse && !_still.IsValidFor(width, height))
        {
            _panel.Invalidate();
            panel = BackdropMode.Live;
        }

        renderer.Render(engine, width, height, mode);
        var profile = renderer.Profile;
        switch (mode)
        {
            case BackdropMode.Capture:
                profile?.Begin("interface");
                _ui.DrawLaidOut(engine, Start, cut);
                profile?.Begin("kept backdrop");
                if (!_backdrop.CaptureScreen(width, height)) _policy.Invalidate();
                profile?.Begin("interface");
                _ui.DrawLaidOut(engine, cut, End);
                break;
            case BackdropMode.Reuse:
                profile?.Begin("kept backdrop");
                if (panel == BackdropMode.Reuse)
                {
                    _still.Draw(width, height);
                    profile?.Begin("interface");
                    _ui.DrawListed(engine, _panel.Moving);
                    break;
                }
                _backdrop.Draw(width, height);
                profile?.Begin("interface");
                if (panel == BackdropMode.Capture)
                {
                    _ui.DrawListed(engine, _panel.Still);
                    if (!_still.CaptureScreen(width, height)) _panel.Invalidate();
                    _ui.DrawListed(engine, _panel.Moving);
                    break;
                }
                _ui.DrawLaidOut(engine, cut, End);
                break;
            default:
                profile?.Begin("interface");
                _ui.DrawLaidOut(engine, Start, End);
                break;
        }
        foreach (var pass in _others) pass.Draw(engine, width, height);
    }

    private void Invalidate()
    {
        _policy.Invalidate();
        _panel.Invalidate();
        _backdrop.Invalidate();
        _still.Invalidate();
    }

    public void Dispose()
    {
        _backdrop.Dispose();
        _still.Dispose();
    }
}

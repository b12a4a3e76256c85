using Grimscope.Desktop.Rendering;
using Grimscope.Desktop.Ui;
using Grimscope.Runtime;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// The host's share of a paced scene activation, one step a frame while the window holds the old
/// scene's picture: first a collection of the build's garbage, then the new scene's uploads (<see cref="SceneUploads"/>), then a rehearsal of its
/// first frame, a step a frame (shadows, texture cameras, the screen cameras with the grade a window of
/// renderers at a time, the interface),
/// drawn with every pixel cut away. A software GL driver compiles a pipeline for each new combination
/// of program, formats and state the first time it draws with it, which would otherwise all land in
/// the scene's first frame. The step that reports done (the frame the scene goes live in) only collects again
/// the build's garbage; the frame after it runs the scene's first frame of play, still held, and
/// rehearses the whole frame as it will be drawn (<see cref="RehearseAsSeen"/>), so the first drawn
/// frame carries only its own drawing.
/// </summary>
internal sealed class ScenePreparation
{
    /// <summary>The share of the preparation's progress that the uploads stand for (a few frames; the rehearsal takes more).</summary>
    private const float UploadShare = 0.25f;

    private static readonly int Parts = Enum.GetValues<FramePart>().Length + 1;

    /// <summary>The weight of each part of the rehearsal in its progress: the screen cameras' part takes a step per window of renderers, the others one each.</summary>
    private static float Weight(int part) => part == (int)FramePart.Scene ? 6f : 1f;

    private static readonly float TotalWeight = Enumerable.Range(0, Parts).Sum(Weight);

    private readonly Engine _engine;
    private readonly SceneUploads _uploads;
    private readonly SceneRenderer _renderer;
    private readonly UiScreenPass _ui;
    private readonly bool _rehearse;
    private bool _collected;
    private bool _uploaded;
    private int _part;

    public ScenePreparation(Engine engine, SceneUploads uploads, SceneRenderer renderer, UiScreenPass ui, bool rehearse)
    {
        _rehearse = rehearse;
        _engine = engine;
        _uploads = uploads;
        _renderer = renderer;
        _ui = ui;
    }

    /// <summary>Steps of the first frame's rehearsal in the running (or last) preparation (a part may take several).</summary>
    public int Rehearsed { get; private set; }

    /// <summary>This frame's step; the share done (1 when the scene may go live, which ends the round).</summary>
    public float Run()
    {
        if (!_collected)
        {
            // The build's objects are all young: the first collection to meet them takes a frame of its own, not one
            // of the uploads or rehearsal steps beside their work.
            _collected = true;
            CollectBuildGarbage();
            return 0f;
        }
        if (!_uploaded)
        {
            var share = _uploads.Run();
            if (share < 1f) return share * UploadShare;
            _uploaded = true;
            _part = 0;
            Rehearsed = 0;
        }
        if (_part == Parts || !_rehearse)
        {
            _uploaded = false;
            _collected = false;
            CollectBuildGarbage();
            return 1f;
        }
        if (Rehearse(_part)) _part++;
        Rehearsed++;
        return UploadShare + (1f - UploadShare) * RehearsalShare();
    }

    /// <summary>The rehearsal's share done, short of 1 (the step that reports 1 is the one the scene goes live in).</summary>
    private float RehearsalShare()
    {
        var done = 0f;
        for (var part = 0; part < _part; part++) done += Weight(part);
        if (_part == (int)FramePart.Scene) done += Weight(_part) * _renderer.SceneRehearsed;
        return Math.Min(0.99f, done / TotalWeight);
    }

    /// <summary>
    /// A full collection in a held frame of its own, once the build is done and again in the frame the scene goes
    /// live in: the build leaves the new scene's objects young, and the first collection to meet them (10 to 16 ms
    /// beside other work) would otherwise land in a step of the preparation or one of the level's first frames.
    /// Afterwards they are old, and the last one leaves the level's own collections only its own garbage.
    /// </summary>
    private static void CollectBuildGarbage() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    /// <summary>
    /// In the held frame that runs the live scene's first frame of play (its starts and camera rig): that
    /// frame drawn whole as the next one will draw it, with every pixel cut away, interface included.
    /// </summary>
    public void RehearseAsSeen()
    {
        if (!_rehearse) return;
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        _renderer.RehearseAsSeen(_engine, width, height);
        RehearseInterface(width, height);
    }

    /// <summary>One step of a part of the first frame; true once that part is through.</summary>
    private bool Rehearse(int part)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (part < Parts - 1) return _renderer.Rehearse(_engine, width, height, (FramePart)part);
        RehearseInterface(width, height);
        return true;
    }

    private void RehearseInterface(int width, int height)
    {
        // The interface goes to the screen, which the held picture covers whole later in this frame.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableScissorTest();
        Raylib_cs.Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            _ui.Draw(_engine, width, height);
        }
        finally
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.DisableScissorTest();
        }
    }
}

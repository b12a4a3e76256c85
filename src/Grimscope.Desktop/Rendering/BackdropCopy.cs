using System.Runtime.InteropServices;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// A window-sized copy of what the screen held at one point of a frame (the graded 3D frame and the interface
/// up to a panel's last veil; or that and the panel's still graphics), shown again in later frames in place
/// of drawing it all (<see cref="Grimscope.Runtime.Rendering.BackdropPolicy"/>). Both ways go by framebuffer
/// blit: the copy and the screen are the same size and lie the same way up, so the driver copies rows and
/// the pixels come back exactly as they were. Without a blit (or when the driver refuses one, a
/// multisampled window say) <see cref="Supported"/> turns false and the frame is simply drawn live.
/// </summary>
internal sealed class BackdropCopy : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;   // GL_READ_FRAMEBUFFER
    private const uint DrawFramebuffer = 0x8CA9;   // GL_DRAW_FRAMEBUFFER
    private const uint Framebuffer = 0x8D40;       // GL_FRAMEBUFFER
    private const uint ColorBufferBit = 0x4000;    // GL_COLOR_BUFFER_BIT
    private const uint DepthBufferBit = 0x0100;    // GL_DEPTH_BUFFER_BIT
    private const uint Nearest = 0x2600;           // GL_NEAREST
    private const uint NoError = 0;                // GL_NO_ERROR

    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private static unsafe delegate* unmanaged<uint> _getError;
    private static bool _refused;
    private static bool _depthRefused;

    private RenderTexture2D _target;
    private bool _has;
    private bool _valid;

    static unsafe BackdropCopy()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out var blit) && NativeLibrary.TryGetExport(gl, "glGetError", out var getError))
        {
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            _getError = (delegate* unmanaged<uint>)getError;
        }
    }

    public static unsafe bool Supported => _blit != null && !_refused;

    public bool IsValidFor(int width, int height) => _valid && _has && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>Takes what the screen holds now; false when the driver cannot (then nothing is kept).</summary>
    public bool CaptureScreen(int width, int height)
    {
        _valid = false;
        if (!Supported) return false;
        if (!_has || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_has) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _has = true;
        }
        _valid = Blit(0, _target.Id, width, height);
        return _valid;
    }

    /// <summary>Puts the kept picture back over the whole screen; false when there is none to show.</summary>
    public bool Draw(int width, int height) => IsValidFor(width, height) && Blit(_target.Id, 0, width, height);

    private static bool Blit(uint from, uint to, int width, int height) => BlitFramebuffers(from, to, width, height, withDepth: false);

    /// <summary>Copies one framebuffer (0: the screen) onto another of the same size, the depth too when asked; false when the driver refuses.</summary>
    public static bool BlitFramebuffers(uint from, uint to, int width, int height, bool withDepth) =>
        Supported && Copy(from, to, 0, 0, width, height, ColorBufferBit | (withDepth ? DepthBufferBit : 0));

    /// <summary>
    /// Copies the depth of a <paramref name="width"/> x <paramref name="height"/> window of one framebuffer, from
    /// (<paramref name="fromX"/>, <paramref name="fromY"/>), onto the whole of another of the same depth format;
    /// false when the driver refuses.
    /// </summary>
    public static bool CopyDepth(uint from, uint to, int fromX, int fromY, int width, int height) =>
        DepthCopySupported && Copy(from, to, fromX, fromY, width, height, DepthBufferBit);

    public static unsafe bool DepthCopySupported => _blit != null && !_depthRefused;

    private static unsafe bool Copy(uint from, uint to, int fromX, int fromY, int width, int height, uint buffers)
    {
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < 8 && _getError() != NoError; i++) { }
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        _blit(fromX, fromY, fromX + width, fromY + height, 0, 0, width, height, buffers, Nearest);
        var refused = _getError() != NoError;
        Rlgl.BindFramebuffer(Framebuffer, 0);
        // A refused depth copy says nothing of colour copies: it turns off only itself.
        if (refused && buffers == DepthBufferBit) _depthRefused = true;
        else if (refused) _refused = true;
        return !refused;
    }

    public void Invalidate() => _valid = false;

    public void Dispose()
    {
        if (_has) Raylib.UnloadRenderTexture(_target);
        _has = false;
        _valid = false;
    }
}

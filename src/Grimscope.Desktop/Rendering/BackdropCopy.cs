using System.Runtime.InteropServices;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The kept copy of everything under the interface's full-screen veils (the graded 3D frame and the
/// interface up to the last veil), window-sized, shown in place of drawing it all again while the veils
/// stay (<see cref="Grimscope.Runtime.Rendering.BackdropPolicy"/>). It is copied over the screen
/// as it is: its pixels are exactly those the live frame had at that point.
/// </summary>
internal sealed class BackdropCopy : IDisposable
{
    private RenderTexture2D _target;
    private bool _has;
    private bool _valid;

    public bool IsValidFor(int width, int height) => _valid && _has && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>Starts drawing into the copy (a texture mode: nothing else may begin one until <see cref="End"/>).</summary>
    public void Begin(int width, int height)
    {
        if (!_has || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_has) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _has = true;
        }
        _valid = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _valid = true;
    }

    private const uint ReadFramebuffer = 0x8CA8;   // GL_READ_FRAMEBUFFER
    private const uint DrawFramebuffer = 0x8CA9;   // GL_DRAW_FRAMEBUFFER
    private const uint Framebuffer = 0x8D40;       // GL_FRAMEBUFFER
    private const uint ColorBufferBit = 0x4000;     // GL_COLOR_BUFFER_BIT

    private const uint Nearest = 0x2600;           // GL_NEAREST
    private const uint NoError = 0;                // GL_NO_ERROR

    private unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private readonly unsafe delegate* unmanaged<uint> _getError;

    public unsafe BackdropCopy()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out var blit) && NativeLibrary.TryGetExport(gl, "glGetError", out var getError))
        {
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            _getError = (delegate* unmanaged<uint>)getError;
        }
    }

    /// <summary>
    /// Copies the kept picture over the whole screen, as a framebuffer blit where the GL has one: the copy and
    /// the screen lie the same way up (both drawn through the same projection) and are the same size, so the
    /// driver copies rows instead of shading a full-screen quad. A blit the driver refuses (a multisampled
    /// window, say) is not tried again: the quad does the same.
    /// </summary>
    public unsafe void Draw(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (_blit != null)
        {
            for (var i = 0; i < 8 && _getError() != NoError; i++) { }
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            _blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
            var refused = _getError() != NoError;
            Rlgl.BindFramebuffer(Framebuffer, 0);
            if (!refused) return;
            _blit = null;
        }
        // The copy as a quad, read upside down (a texture mode target lies bottom row first), alpha and all.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees the copy's texture (it is made again at the next capture).</summary>
    public void Dispose()
    {
        if (_has) Raylib.UnloadRenderTexture(_target);
        _has = false;
        _valid = false;
    }
}

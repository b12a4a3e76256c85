using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using Camera = Grimscope.Runtime.Rendering.Camera;

namespace Grimscope.Desktop.Rendering;

/// <summary>Which part of a camera's picture <c>DrawCamera</c> draws.</summary>
internal enum PicturePart
{
    All,

    /// <summary>Cleared, the opaque renderers given and the sky behind them: a still layer to lay moving things over.</summary>
    Still,

    /// <summary>Over a still layer already in the target (colour and depth): the renderers given, then effects and labels.</summary>
    OverStill,
}

/// <summary>
/// Render-texture cameras over a still layer. A picture such as the skin shop's gallery is mostly a fixed
/// studio with one thing turning in it: the renderers that have not moved since the last frame (same world
/// place, mesh, material and its state) under an unchanged camera, lights, ambient light and fog are drawn
/// once into a layer (colour and depth), and each frame copies that layer into the camera's target and draws
/// only what moved (and anything transparent) over it, depth-tested against the still part. The pixels are
/// those of drawing it all: opaque renderers do not shade one another here (no shadow map reaches such a
/// camera; with one it draws as usual), so the still part does not depend on what moves. The layer is used
/// once its renderers have held still for a frame, and made again whenever anything in it changes.
/// </summary>
public sealed partial class SceneRenderer
{
    private sealed class StillLayer : IDisposable
    {
        public readonly StillPicture Picture = new();
        public RenderTexture2D Target;
        public bool Has;
        public bool Valid;
        public int DrawnLook;

        public void Dispose()
        {
            if (Has) Raylib.UnloadRenderTexture(Target);
            Has = false;
        }
    }

    private readonly Dictionary<Camera, StillLayer> _stillLayers = new();

    /// <summary>Still layers held: at most one per render-texture camera, freed with the camera.</summary>
    public int StillLayerCount => _stillLayers.Values.Count(l => l.Has);

    /// <summary>Frees the layers of cameras that are gone (a scene load).</summary>
    private void ForgetGoneStillLayers()
    {
        if (_stillLayers.Count == 0) return;
        foreach (var cam in _stillLayers.Keys.Where(c => c.IsDestroyed).ToArray())
        {
            _stillLayers[cam].Dispose();
            _stillLayers.Remove(cam);
        }
    }

    /// <summary>Draws a render-texture camera over its still layer; false when that cannot be done this frame (then it is drawn as usual).</summary>
    private bool DrawOverStillLayer(Engine engine, RenderingSystem system, Camera cam, RenderTexture2D target, int width, int height)
    {
        if (_shadowThisFrame != null || cam.ClearMode == CameraClearMode.Nothing || !BackdropCopy.Supported) return false;
        if (!_stillLayers.TryGetValue(cam, out var layer)) _stillLayers[cam] = layer = new StillLayer();
        var picture = layer.Picture;
        picture.Update(system, cam, width, height);
        var look = picture.Look;
        if (!picture.Steady)
        {
            layer.Valid = false;
            return false;
        }
        if (!layer.Valid || layer.DrawnLook != look || !layer.Has || layer.Target.Texture.Width != width || layer.Target.Texture.Height != height)
        {
            if (!layer.Has || layer.Target.Texture.Width != width || layer.Target.Texture.Height != height)
            {
                if (layer.Has) Raylib.UnloadRenderTexture(layer.Target);
                layer.Target = Raylib.LoadRenderTexture(width, height);
                layer.Has = true;
            }
            Raylib.BeginTextureMode(layer.Target);
            DrawCamera(engine, system, cam, width, height, only: picture.IsStill, part: PicturePart.Still);
            Raylib.EndTextureMode();
            layer.Valid = true;
            layer.DrawnLook = look;
        }
        if (!BackdropCopy.BlitFramebuffers(layer.Target.Id, target.Id, width, height, withDepth: true))
        {
            layer.Valid = false;
            return false;
        }
        Raylib.BeginTextureMode(target);
        DrawCamera(engine, system, cam, width, height, only: picture.IsMoving, part: PicturePart.OverStill);
        Raylib.EndTextureMode();
        return true;
    }
}

using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Rendering;

/// <summary>
/// A view of the scene from its node (looking along the node's forward, +Z). With a
/// <see cref="TargetTexture"/> it draws into that render texture instead of the screen; cameras draw
/// in ascending <see cref="Depth"/>. The main camera is the enabled screen camera tagged "MainCamera",
/// or else the first screen camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 400f;
    public Color ClearColor { get; set; } = Color.FromHex("#6E8FB5");
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;
    public RenderTexture? TargetTexture { get; set; }
    public float Depth { get; set; }

    /// <summary>Layers drawn (bit per scene-object layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Post-processing applies to screen cameras that allow it.</summary>
    public bool PostProcessing { get; set; } = true;

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Cameras.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Cameras.Remove(this);

    /// <summary>The main camera of <paramref name="engine"/>, or null when it has none.</summary>
    public static Camera? Main(Engine engine) => engine.TryGetSystem<RenderingSystem>()?.MainCamera;

    /// <summary>World to view space (left-handed: +Z into the screen).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space to clip space for an aspect ratio (width / height), depth -1 at near to 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Screen pixel (from the top-left) and view depth of a world point; depth is negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenWidth / (float)Math.Max(1, screenHeight)));
        var w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        var x = (clip.X / w * 0.5f + 0.5f) * screenWidth;
        var y = (0.5f - clip.Y / w * 0.5f) * screenHeight;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (from the top-left): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var nx = screen.X / screenWidth * 2f - 1f;
        var ny = 1f - screen.Y / screenHeight * 2f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return (Node.Position, Vector3.Normalize(Node.TransformDirection(local)));
    }
}

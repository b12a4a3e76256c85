using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not wrap, taken straight from the system's libGL (absent: they do nothing).</summary>
internal static unsafe class GlNative
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Load<int, int, int>("glTexParameteri");
    private static readonly delegate* unmanaged<void> FinishCall = (delegate* unmanaged<void>)Export("glFinish");

    /// <summary>False when libGL could not be opened (then the callers fall back to what rlgl offers).</summary>
    public static bool Available => TexParameteri != null;

    /// <summary>Sets an integer parameter of the texture bound to GL_TEXTURE_2D.</summary>
    public static void TexParameter(int name, int value)
    {
        if (TexParameteri != null) TexParameteri(Texture2D, name, value);
    }

    /// <summary>Waits for the GL to finish all it was given.</summary>
    public static void Finish()
    {
        if (FinishCall != null) FinishCall();
    }

    private static delegate* unmanaged<T1, T2, T3, void> Load<T1, T2, T3>(string name) => (delegate* unmanaged<T1, T2, T3, void>)Export(name);

    private static nint Export(string name) =>
        NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
}

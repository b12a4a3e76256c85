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

    public const int DepthComponent = 0x1902;
    public const int DepthComponent16 = 0x81A5;
    public const int UnsignedShort = 0x1403;

    public const int DepthBufferBit = 0x100;

    private static readonly delegate* unmanaged<int, void> ClearCall = (delegate* unmanaged<int, void>)Export("glClear");
    private static readonly delegate* unmanaged<int, uint*, void> GenTexturesCall = (delegate* unmanaged<int, uint*, void>)Export("glGenTextures");
    private static readonly delegate* unmanaged<int, uint, void> BindTextureCall = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2DCall =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Load<int, int, int>("glTexParameteri");
    private static readonly delegate* unmanaged<void> FinishCall = (delegate* unmanaged<void>)Export("glFinish");
    private static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Export("glFlush");

    /// <summary>False when libGL could not be opened (then the callers fall back to what rlgl offers).</summary>
    public static bool Available => TexParameteri != null;

    /// <summary>Sets an integer parameter of the texture bound to GL_TEXTURE_2D.</summary>
    public static void TexParameter(int name, int value)
    {
        if (TexParameteri != null) TexParameteri(Texture2D, name, value);
    }

    /// <summary>Clears the depth of the bound target alone (false when libGL is missing: the caller clears the usual way).</summary>
    public static bool ClearDepth()
    {
        if (ClearCall == null) return false;
        ClearCall(DepthBufferBit);
        return true;
    }

    /// <summary>A square depth texture of 16 bits a texel (0 when libGL is missing); left bound to GL_TEXTURE_2D.</summary>
    public static uint DepthTexture16(int size)
    {
        if (GenTexturesCall == null || BindTextureCall == null || TexImage2DCall == null) return 0;
        uint id;
        GenTexturesCall(1, &id);
        BindTextureCall(Texture2D, id);
        TexImage2DCall(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        return id;
    }

    /// <summary>Waits for the GL to finish all it was given.</summary>
    public static void Finish()
    {
        if (FinishCall != null) FinishCall();
    }

    /// <summary>Hands what the GL was given so far to its workers without waiting for them.</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    private static delegate* unmanaged<T1, T2, T3, void> Load<T1, T2, T3>(string name) => (delegate* unmanaged<T1, T2, T3, void>)Export(name);

    private static nint Export(string name) =>
        NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
}

namespace Grimscope.Runtime.Rendering;

/// <summary>How many GPU textures (uploads and render targets) the renderer holds, for leak checks.</summary>
public interface IGpuTextureCount
{
    int Count { get; }
}

using Grimscope.Runtime;

namespace Grimscope.Desktop;

/// <summary>Something drawn in screen space over the 3D frame (the interface, overlays), in ascending order.</summary>
public interface IScreenPass
{
    int Order { get; }
    void Draw(Engine engine, int screenWidth, int screenHeight);
}

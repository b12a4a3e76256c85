using Grimscope.Runtime;

namespace Grimscope.Desktop.Ui;

/// <summary>Draws the interface canvases of the engine over the 3D frame.</summary>
public sealed class UiScreenPass : IScreenPass
{
    public int Order => 100;

    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
    }
}

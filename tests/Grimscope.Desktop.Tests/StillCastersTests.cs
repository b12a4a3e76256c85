using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

public class StillCastersTests
{
    [Theory]
    [InlineData(2f, true, true)]
    // Marked not to cast (a level's ground): left out however tall.
    [InlineData(2f, false, false)]
    // Flat: its shadow would fall on nothing the depth test can tell from itself.
    [InlineData(0.02f, true, false)]
    public void A_renderer_casts_when_it_stands_up_and_is_not_marked_otherwise(float height, bool marked, bool casts)
    {
        using var host = TestEngine.Create();
        var r = host.Engine.CreateObject("Thing").AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1f, height, 1f), Color.White).Build("thing"),
            Material = new Material("thing"),
            CastsShadows = marked,
        });
        Assert.Equal(casts, StillCasters.Casts(r, mask: ~0));
    }
}

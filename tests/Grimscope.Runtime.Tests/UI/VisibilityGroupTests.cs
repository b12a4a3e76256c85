/*
 * Checks how nested visibility groups combine into the alpha and the interactable state of an
 * image inside them, after one layout pass.
 */
using System.Numerics;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

public class VisibilityGroupTests
{
    /// <summary>
    /// Both groups have alpha 0.5, so the image gets 0.5 * 0.5 = 0.25, and an outer group that is
    /// off wins over an inner one that is on. When the inner group ignores its parents, its own
    /// values stand alone: 0.5 and interactable.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 0.25f, true)]
    [InlineData(false, true, false, 0.25f, false)]
    [InlineData(false, true, true, 0.5f, true)]
    public void Nested_groups_multiply_alpha_and_a_child_can_only_narrow_interactable(bool outerInteractable, bool innerInteractable, bool innerIgnoresParents, float expectedAlpha, bool expectedInteractable)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var outer = UiFactory.CreateStretched(canvas.Node, "Outer");
        outer.Object.AddComponent<VisibilityGroup>(g => { g.Alpha = 0.5f; g.Interactable = outerInteractable; });
        var inner = UiFactory.CreateStretched(outer.Node, "Inner");
        inner.Object.AddComponent<VisibilityGroup>(g => { g.Alpha = 0.5f; g.Interactable = innerInteractable; g.IgnoreParentGroups = innerIgnoresParents; });
        var image = UiFactory.AddImage(UiFactory.CreateRect(inner.Node, "Img", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f)), null);
        f.Ui.Layout();

        Assert.Equal(expectedAlpha, image.GroupAlpha, 4);
        // The image's own colour is opaque, so its drawn alpha equals the group alpha.
        Assert.Equal(expectedAlpha, image.DrawColor.A, 4);
        Assert.Equal(expectedInteractable, image.GroupInteractable);
    }
}

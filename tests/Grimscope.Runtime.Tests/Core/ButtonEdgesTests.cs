using Grimscope.Runtime.Input;

namespace Grimscope.Runtime.Tests.Core;

public class ButtonEdgesTests
{
    /// <summary>Events of each frame ('d' down, 'u' up, '|' next frame) and the frames seen: P pressed, R released, H held, '-' nothing.</summary>
    [Theory]
    [InlineData("du|", "PR")]
    [InlineData("d|u|", "PH,R")]
    [InlineData("d|ud|u|", "PH,R,PR")]
    [InlineData("dudu|", "PR,PR")]
    [InlineData("dd|uu|", "PH,R")]
    [InlineData("|", "-")]
    public void Every_press_and_release_reaches_a_frame_in_order(string events, string expected)
    {
        var edges = new ButtonEdges();
        var seen = new List<string>();
        void Frame()
        {
            edges.NextFrame();
            var s = (edges.Pressed ? "P" : "") + (edges.Released ? "R" : "") + (edges.Held ? "H" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        foreach (var c in events)
        {
            if (c == 'd') edges.Push(true);
            else if (c == 'u') edges.Push(false);
            else Frame();
        }
        while (edges.Pending > 0) Frame();
        Assert.Equal(expected, string.Join(",", seen));
    }
}

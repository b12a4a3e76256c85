using Grimscope.Desktop.Hosting;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// Which window frames around a scene change show the held picture, rehearse, or step twice: no scene is
/// drawn before its first frame of play has run.
/// </summary>
public class SceneChangeFramesTests
{
    /// <summary>
    /// Each frame of <paramref name="frames"/> is three marks: a paced activation running before the step
    /// (A or -), after it (A or -), a scene built at once in it (L or -). Each mark of <paramref name="expected"/>:
    /// drawn (.), held (H), held and rehearsing after the scene's first frame of play (F), stepped again before drawing (S).
    /// </summary>
    [Theory]
    // Menu, armed, two building frames, going live, first frame of play, then the level drawn.
    [InlineData("--- -A- AA- AA- A-- --- ---", ". H H H H F .")]
    // Try again, continue, home: the new scene's first frame of play runs in the frame that built it.
    [InlineData("--- --L --- ---", ". S . .")]
    // A new paced load armed right after one went live: held throughout.
    [InlineData("A-- -A- AA- A-- --- ---", "H F H H F .")]
    public void A_scene_is_drawn_only_after_its_first_frame_of_play(string frames, string expected)
    {
        var rule = new SceneChangeFrames();
        var got = string.Join(" ", frames.Split(' ').Select(f =>
        {
            var role = rule.AfterStep(f[0] == 'A', f[1] == 'A', f[2] == 'L');
            return role.StepAgain ? (role.Held ? "?" : "S") : role.FirstPlay ? (role.Held ? "F" : "?") : role.Held ? "H" : ".";
        }));
        Assert.Equal(expected, got);
    }
}

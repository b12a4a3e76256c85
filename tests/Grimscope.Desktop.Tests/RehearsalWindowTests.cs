using Grimscope.Desktop.Rendering;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// How many renderers each step of a level's rehearsal takes: none at first, then a few, then sized to the budget
/// by the last step's time, never growing more than twofold (a step that meets many first uses must stay short).
/// </summary>
public class RehearsalWindowTests
{
    [Theory]
    [InlineData(0, 50.0, SceneRenderer.FirstRehearsalCount)]
    [InlineData(0, 0.1, SceneRenderer.FirstRehearsalCount)]
    [InlineData(4, 1.0, 8)]
    [InlineData(4, 4.0, 8)]
    [InlineData(40, 8.0, 40)]
    [InlineData(40, 16.0, 20)]
    [InlineData(2, 100.0, 1)]
    [InlineData(3000, 0.1, 4096)]
    public void The_next_window_is_sized_by_the_last_ones_time(int count, double ms, int next) =>
        Assert.Equal(next, SceneRenderer.NextRehearsalCount(count, TimeSpan.FromMilliseconds(ms)));
}

using System.Numerics;
using Grimscope.Content;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// Every screen of the build at the usual window sizes, landscape and portrait: no button, label or
/// picture at rest may reach outside the window, and no text may be drawn smaller than 14 pixels. The
/// walk covers every graphic the interface draws, so screens added later are checked as they arrive;
/// a widget caught in the middle of an entrance (one that moves between two looks) is not at rest.
/// </summary>
public class ScreenLayoutTests
{
    public const float MinTextPixels = 14f;

    public static TheoryData<int, int, int> Screens()
    {
        var data = new TheoryData<int, int, int>();
        var count = Content.Scenes.SceneList.Create(new GameSetupOptions()).Count;
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (540, 960), (800, 600) })
            for (var scene = 0; scene < count; scene++)
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>
    /// Screens known to overflow, waiting for their owners' layout; each is reported as skipped, in
    /// landscape windows only unless the entry says any window.
    /// </summary>
    private static readonly Dictionary<int, (bool AnyWindow, string Reason)> KnownOverflow = new()
    {
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Every_widget_is_inside_the_window_and_every_text_is_readable(int scene, int width, int height)
    {
        if (KnownOverflow.TryGetValue(scene, out var known)) Skip.If(known.AnyWindow || width > height, known.Reason);
        using var host = Start(scene, width, height);
        host.RunFor(1.5f);
        AssertLayoutAtRest(host, $"scene {scene} at {width}x{height}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void The_first_level_in_play_and_through_the_scope_fits_the_window(int width, int height)
    {
        using var host = Start(Content.Levels.CampaignPlans.All[0].BuildIndex, width, height);
        // The level starts from the mission briefing's START once it takes presses.
        Button? start = null;
        host.RunUntil(() => (start = host.Engine.FindObjectOfType<Grimscope.UI.MissionController>() is { Group: { Interactable: true, Alpha: >= 0.99f } } m ? m.StartButtonWidget : null) is { IsLive: true }, maxSeconds: 10f);
        Assert.NotNull(start);
        start.Click();
        host.RunFor(1.5f);
        AssertLayoutAtRest(host, $"level 1 in play at {width}x{height}");
        host.Input.Press(new Vector2(width / 2f, height / 2f));
        host.RunFor(2f);
        AssertLayoutAtRest(host, $"level 1 scoped at {width}x{height}");
        host.Input.Release();
    }

    private static HeadlessHost Start(int scene, int width, int height)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 2, Log = new(echo: false) });
        engine.App.ScreenWidth = width;
        engine.App.ScreenHeight = height;
        var host = new HeadlessHost(engine);
        host.LoadScene(scene);
        return host;
    }

    /// <summary>The layout faults seen in two looks a quarter second apart: a widget in motion is an animation, not a layout.</summary>
    internal static void AssertLayoutAtRest(HeadlessHost host, string where)
    {
        var first = Problems(host.Engine);
        host.RunFor(0.25f);
        var still = Problems(host.Engine).Intersect(first).ToList();
        Assert.True(still.Count == 0, $"{where}:\n  " + string.Join("\n  ", still));
    }

    private static List<string> Problems(Engine engine)
    {
        var ui = engine.GetSystem<UiSystem>();
        ui.Layout();
        var screen = new Vector2(engine.App.ScreenWidth, engine.App.ScreenHeight);
        var problems = new List<string>();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var batch in ui.Batches)
        {
            foreach (var g in batch.Graphics)
            {
                if (g.DrawColor.A <= 0.01f || !g.IsLive) continue;
                g.RectNode.GetScreenCorners(c);
                var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
                var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
                var size = max - min;
                if (g is TextLabel label)
                {
                    if (label.Text.Length == 0) continue;
                    var m = label.RectNode.ToScreen;
                    var px = label.EffectiveFontSize * new Vector2(m.M21, m.M22).Length();
                    if (px < MinTextPixels - 0.01f) problems.Add($"text '{label.Text}' ({label.Name}) is {px:0.0} px high");
                    // The drawn lines, not the label's box, must be on screen.
                    var lines = label.Lines;
                    for (var i = 0; i < lines.Count; i++)
                    {
                        var o = Vector2.Transform(label.LineOrigin(i), m);
                        var lw = lines[i].Width * new Vector2(m.M11, m.M12).Length();
                        if (o.X < -1f || o.X + lw > screen.X + 1f || o.Y < -1f || o.Y + px > screen.Y + 1f)
                            problems.Add($"text '{lines[i].Text}' ({label.Name}) runs off the window at {o}, {lw:0} px wide");
                    }
                    continue;
                }
                // Backdrops, blockers and the scope's black surround are meant to be larger than the window.
                if (size.X >= screen.X * 0.98f || size.Y >= screen.Y * 0.98f) continue;
                if (min.X < -1f || min.Y < -1f || max.X > screen.X + 1f || max.Y > screen.Y + 1f)
                    problems.Add($"{g.GetType().Name} '{g.Name}' spans {min} to {max}");
            }
        }
        return problems.Distinct().ToList();
    }
}

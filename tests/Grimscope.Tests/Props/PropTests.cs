/*
 * Tests props that react to level events or to time: each test builds its prop in a small world,
 * steps the engine by hand and samples the prop's public state. World supplies an engine that has
 * already loaded its scene and run one frame, and FlashStarts turns the lightning's flash counter
 * into times. Events go through the shared EventManager, and expected times allow for the length
 * of a frame.
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.Tests.Game;

namespace Grimscope.Tests.Props;

/// <summary>The props that change with the level: lightning, the hydrant and barricade the task puts right, the spinner, the money container, the logo splash.</summary>
public class PropTests
{
    /// <summary>
    /// The lambda's parameter type is written out so that the call binds to the SceneContext
    /// overload instead of calling itself.
    /// </summary>
    private static Engine World(Action<Engine> build) => World((Runtime.Scenes.SceneContext s) => build(s.Engine));

    private static Engine World(Action<Runtime.Scenes.SceneContext> build)
    {
        var engine = TestWorld.Create(null, scene =>
        {
            // Added ahead of the prop; the logo test reads AudioManager.Instance to hear the
            // splash sound.
            AudioManagerPrefab.Add(scene);
            build(scene);
        });
        engine.Scenes.LoadScene(0);
        // One frame runs before the engine is handed over, so tests begin after the scene's first
        // update.
        engine.Step(TestWorld.Frame);
        return engine;
    }

    /// <summary>Game times (from the level start) at which flashes began, over <paramref name="seconds"/>.</summary>
    private static List<float> FlashStarts(Engine engine, LightningController lightning, float seconds)
    {
        var starts = new List<float>();
        // Starts from the present count, so flashes from before the call are not reported.
        var seen = lightning.FlashCount;
        var t0 = engine.Time.GameTime;
        for (var t = 0f; t < seconds; t += TestWorld.Frame)
        {
            engine.Step(TestWorld.Frame);
            if (lightning.FlashCount == seen) continue;
            seen = lightning.FlashCount;
            // The time is read after the step that raised the count, so it can be late by up to
            // one frame.
            starts.Add(engine.Time.GameTime - t0);
        }
        return starts;
    }

    [Fact]
    public void Lightning_never_flashes_before_the_level_starts_then_first_at_one_and_a_half_seconds_and_every_four_to_eight_after()
    {
        LightningController lightning = null!;
        var engine = World(e => lightning = LevelPropPrefabs.Lightning(e, new Vector2(4f, 8f), defaultIntensity: 1f));
        // Twenty seconds is longer than the first delay and the longest gap together, so a timer
        // running before the level start would show up.
        Assert.Empty(FlashStarts(engine, lightning, 20f));

        EventManager.Instance.OnONLevelStart();
        var starts = FlashStarts(engine, lightning, 80f);

        Assert.InRange(starts[0], 1.49f, 1.52f);
        // With the first flash at 1.5 s and gaps of at most 8 s, 78.5 / 8 leaves room for nine
        // more, so nine in all is a floor that holds for every random draw.
        Assert.True(starts.Count >= 9, $"{starts.Count} flashes in 80 s");
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // The limits are 4 and 8 s, widened a little because flashes are only seen on frame
        // boundaries.
        Assert.All(gaps, g => Assert.InRange(g, 3.99f, 8.02f));
        Assert.True(gaps.Max() - gaps.Min() > 1f, "the gaps are drawn at random, not fixed");
    }

    [Fact]
    public void A_flash_steps_the_light_ten_half_eight_half_five_and_back()
    {
        LightningController lightning = null!;
        // A fixed 30 s gap keeps a second flash out of the half second sampled below.
        var engine = World(e => lightning = LevelPropPrefabs.Lightning(e, new Vector2(30f, 30f), defaultIntensity: 1f));
        var light = lightning.GetComponent<Light>()!;
        EventManager.Instance.OnONLevelStart();
        // Runs to about the moment the first flash is due; the loop after it steps on until the
        // flash has just begun, so sampling starts on its first level.
        FlashStarts(engine, lightning, 1.5f + TestWorld.Frame * 0.5f);
        while (lightning.FlashCount == 0) engine.Step(TestWorld.Frame);

        var seen = new List<float> { light.Intensity };
        for (var t = 0f; t < 0.5f; t += TestWorld.Frame)
        {
            engine.Step(TestWorld.Frame);
            // Only changes are recorded, so the list gives the order of the levels and not how
            // long each lasts.
            if (light.Intensity != seen[^1]) seen.Add(light.Intensity);
        }

        // The closing 1 is the default intensity passed to the prefab.
        Assert.Equal([10f, 0.5f, 8f, 0.5f, 5f, 1f], seen);
    }

    [Fact]
    public void The_finished_task_puts_the_hydrant_out_with_water_and_clears_the_barricade()
    {
        FireHydrant hydrant = null!;
        ClearableObject barricade = null!;
        var engine = World(e =>
        {
            hydrant = LevelPropPrefabs.FireHydrant(e, Vector3.Zero);
            barricade = LevelPropPrefabs.Barricade(e, new Vector3(3f, 0f, 0f), 0f);
        });
        // Gives the fire and smoke time to be playing, so that the checks after the event show a
        // real change.
        engine.Run(0.5f);
        var flames = hydrant.flamesToExtinguish!;
        Assert.True(flames.IsPlaying && hydrant.smoke!.IsPlaying && !hydrant.waterParticle!.IsPlaying);

        EventManager.Instance.OnONSideKickActionCompleted();
        engine.Run(0.1f);

        // Checks emission and not IsPlaying, so flames still in the air do not matter here.
        Assert.False(flames.IsEmitting);
        Assert.False(hydrant.smoke.IsEmitting);
        Assert.True(hydrant.waterParticle.IsPlaying);
        Assert.False(barricade.Object.ActiveSelf);
    }

    [Fact]
    public void A_spinner_makes_a_quarter_turn_a_second_about_its_own_up_and_stands_still_while_off()
    {
        Rotator spinner = null!;
        var engine = World(e =>
        {
            var obj = e.CreateObject("Spinner");
            obj.Node.LocalRotation = MathX.Euler(30f, 0f, 0f); // tilted: its own up is not the world's
            spinner = obj.AddComponent(new Rotator { rotationVector = Vector3.UnitY, rotationSpeed = 90f });
        });
        var start = spinner.Node.LocalRotation;
        engine.Run(1f);
        // With the turn on the right of the product it applies about the object's own axis; on the
        // left it would turn about the world's up, and the tilt would make the results differ.
        var expected = start * MathX.Euler(0f, 90f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so 0.9995 allows about 3.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Node.LocalRotation)) > 0.9995f, $"{spinner.Node.LocalRotation} vs {expected}");

        spinner.Object.SetActive(false);
        var held = spinner.Node.LocalRotation;
        engine.Run(1f);
        Assert.Equal(held, spinner.Node.LocalRotation);
    }

    [Fact]
    public void A_money_container_of_four_children_reveals_three_the_first_at_once_and_one_every_tenth_of_a_second()
    {
        SceneObject bag = null!;
        var engine = World(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas", 1);
            var rect = UiFactory.CreateRect(canvas.Node, "Bag", Vector2.Zero, Vector2.Zero, Vector2.One);
            bag = rect.Object;
            // The children and the bag all start inactive, so the reveal can only begin when the
            // test activates the bag.
            for (var i = 0; i < 4; i++) UiFactory.CreateRect(rect.Node, $"Child {i}", Vector2.Zero, Vector2.Zero, Vector2.One).Object.SetActive(false);
            rect.Object.AddComponent<MoneyContainer>();
            rect.Object.SetActive(false);
        });
        var shownAt = new float?[4];
        bag.SetActive(true);
        for (var t = 0f; t < 0.6f; t += TestWorld.Frame)
        {
            // Looks before stepping, so the first child must be shown by the activation itself to
            // be recorded at 0.
            for (var i = 0; i < 4; i++)
                if (shownAt[i] == null && bag.Node.GetChild(i).Object.ActiveSelf) shownAt[i] = t;
            engine.Step(TestWorld.Frame);
        }

        Assert.Equal(0f, shownAt[0]);
        Assert.InRange(shownAt[1]!.Value, 0.09f, 0.12f);
        Assert.InRange(shownAt[2]!.Value, 0.19f, 0.22f);
        Assert.Null(shownAt[3]); // the last child is the icons' target, never revealed
    }

    [Fact]
    public void The_logo_drops_the_horse_grows_the_word_after_a_second_rocks_and_sounds_at_three_tenths()
    {
        HalvornAnimation logo = null!;
        var engine = World((Runtime.Scenes.SceneContext s) => logo = LogoSplashPrefab.Add(s));
        var horse = logo.Node.GetChild(HalvornAnimation.ImageChild);
        var sfx = AudioManager.Instance.sfxSource!;
        var soundAt = -1f;
        var textGrowsAt = -1f;
        var maxAngle = 0f;
        var minAngle = 0f;
        float? angleAtPause = null;
        for (var t = TestWorld.Frame; t < 6f; t += TestWorld.Frame)
        {
            engine.Step(TestWorld.Frame);
            // Keeps only the first frame in which the sound is playing; the negative start value
            // means not heard yet.
            if (soundAt < 0f && sfx.IsPlaying) soundAt = t;
            if (textGrowsAt < 0f && logo.TextScale.X > 0f) textGrowsAt = t;
            if (MathF.Abs(t - 0.8f) < 0.001f) Assert.Equal(LogoSplashPrefab.HorseRestY, horse.LocalPosition.Y, 2);
            if (MathF.Abs(t - 1.8f) < 0.001f) Assert.Equal(1f, logo.TextScale.X, 3);
            maxAngle = MathF.Max(maxAngle, logo.HorseAngle);
            minAngle = MathF.Min(minAngle, logo.HorseAngle);
        }
        // Disabling the component must freeze the rocking, so the angle is noted now and compared
        // after another half second.
        logo.Enabled = false;
        angleAtPause = logo.HorseAngle;
        engine.Run(0.5f);

        Assert.InRange(soundAt, 0.29f, 0.33f);
        Assert.InRange(textGrowsAt, 0.99f, 1.03f);
        // The rocking reaches 15 degrees to either side within the six seconds; the limits allow
        // for the peak falling between two frames.
        Assert.InRange(maxAngle, 14.9f, 15.01f);
        Assert.InRange(minAngle, -15.01f, -14.9f);
        Assert.Equal(angleAtPause.Value, logo.HorseAngle, 3);
    }
}

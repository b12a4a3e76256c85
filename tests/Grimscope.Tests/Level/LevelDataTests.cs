using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Content.Levels.Plans;
using Grimscope.Level;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Tests.Level;

/// <summary>Scene data that cannot play fails when the level loads, naming what is wrong.</summary>
public sealed class LevelDataTests
{
    public static TheoryData<string, string> Faults() => new()
    {
        { "zombie off the walkable area", "stands off the walkable area" },
        { "zombie in the air", "is not on the ground" },
        { "route point out of her reach", "route point 0" },
        { "gate route point behind a closed gate", "route point 1" },
    };

    private static LevelPlan Broken(string fault) => fault switch
    {
        "zombie off the walkable area" => ElmStreet.Plan with { Zombies = [.. ElmStreet.Plan.Zombies, new("Lost", new Vector3(400f, 0f, 400f), 0f, ZombieRole.Chaser, 1f)] },
        "zombie in the air" => ElmStreet.Plan with { Zombies = [.. ElmStreet.Plan.Zombies, ElmStreet.Plan.Zombies[0] with { Name = "Floating", Position = ElmStreet.Plan.Zombies[0].Position + new Vector3(0f, 3f, 0f) }] },
        "route point out of her reach" => ElmStreet.Plan with { Companion = ElmStreet.Plan.Companion! with { Route = [new Vector3(300f, 0f, 300f), .. ElmStreet.Plan.Companion.Route] } },
        // Her second stop is walked to with only the first gate open: one beyond the second gate cannot be reached.
        "gate route point behind a closed gate" => Compound.Plan with { Companion = Compound.Plan.Companion! with { Route = [Compound.Plan.Companion.Route[0], new Vector3(0f, 0f, Compound.GateZ[1] + 4f), .. Compound.Plan.Companion.Route[2..]] } },
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_scene_data_fails_loudly_at_load(string fault, string says)
    {
        var error = Assert.Throws<LevelDataException>(() => new LevelFixture(0, Broken(fault)).Dispose());
        Assert.Contains(says, error.Message);
    }

    /// <summary>Each level passes the load check and has something of every surface to shoot at.</summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_campaign_level_loads_with_glass_metal_concrete_soil_and_plastic_to_hit(int buildIndex)
    {
        using var f = new LevelFixture(buildIndex);
        Assert.Equal(buildIndex, f.Engine.Scenes.ActiveSceneIndex);
        var surfaces = f.Engine.FindObjectsOfType<EnvironmentObject>().Select(e => e.objectType).ToHashSet();
        Assert.Equal(Enum.GetValues<SurfaceType>().ToHashSet(), surfaces);
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_campaign_level_lays_a_ground_that_casts_no_shadow_and_holds_nothing_that_stands_up(int buildIndex)
    {
        using var f = new LevelFixture(buildIndex);
        var renderers = f.Engine.FindObjectsOfType<MeshRenderer>();
        var grounds = renderers.Where(r => r.Object.Name == "Ground").ToList();
        var sets = renderers.Where(r => r.Object.Name == "Set").ToList();
        // One of each, but where the view rides along the set: then both come in chunks.
        var chunked = f.Engine.FindObjectsOfType<CarController>().Any();
        Assert.True(chunked ? grounds.Count > 1 && sets.Count > 1 : grounds.Count == 1 && sets.Count == 1, $"{grounds.Count} grounds, {sets.Count} sets");

        Assert.All(grounds, g => Assert.False(g.CastsShadows));
        Assert.All(sets, s => Assert.True(s.CastsShadows));
        // Anything taller in the ground would lose its shadow.
        var top = grounds.Max(g => g.Mesh!.Positions.Max(p => p.Y));
        Assert.True(top <= LevelSet.FlatTop, $"the ground reaches {top} m");
        Assert.True(sets.Max(s => s.Mesh!.Positions.Max(p => p.Y)) > 1f);
    }

    public static TheoryData<int> Plans() => new(CampaignPlans.All.Select(p => p.BuildIndex));
}

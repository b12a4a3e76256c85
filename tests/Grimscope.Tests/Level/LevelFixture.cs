using Grimscope.Content;
using Grimscope.Content.Levels;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Zombies;

namespace Grimscope.Tests.Level;

/// <summary>
/// One campaign level headless, or a variant of its plan loaded in a spare build slot, with the bus's
/// outcome events counted. <see cref="HoldZombies"/> takes the horde out, so that a test decides what
/// touches what.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public LevelFixture(int buildIndex, LevelPlan? variant = null, int seed = 1)
    {
        Host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = seed, Log = new(echo: false) }));
        if (variant != null)
        {
            buildIndex = Engine.Scenes.SceneCount;
            Engine.Scenes.Catalogue.Add("Variant", LevelAssembler.Builder(variant with { BuildIndex = buildIndex }));
        }
        try
        {
            Host.LoadScene(buildIndex);
            Host.Step();
        }
        catch
        {
            Host.Dispose();
            throw;
        }
        Bus.ONLevelEnd += won => { if (!won) Losses++; };
        Bus.ONGateOpened += () => GatesOpened++;
        Bus.ONSideKickActionCompleted += () => TaskCompletions++;
        Bus.ONMissionBriefing += _ => Briefings++;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public static EventManager Bus => EventManager.Instance;
    public int Losses { get; private set; }
    public int GatesOpened { get; private set; }
    public int TaskCompletions { get; private set; }
    public int Briefings { get; private set; }
    public float Now => Engine.Time.GameTime;

    public void HoldZombies() => Engine.FindObject("Zombies")!.SetActive(false);

    public ZombieController[] Zombies => Engine.FindObjectsOfType<ZombieController>(includeInactive: true);

    public void Start() => Bus.OnONLevelStart();

    public void Dispose() => Host.Dispose();
}

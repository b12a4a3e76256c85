using Grimscope.Content;
using Grimscope.Content.Levels.Plans;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Rendering;
using Grimscope.Utilities;
using Grimscope.Zombies;

namespace Grimscope.Tests.Level;

/// <summary>
/// Level 1 headless with its zombies held back, so a test decides who bites and who dies: it raises the
/// same bus events the zombies and their group raise. Ilvy, her animator and her bars are the real ones.
/// </summary>
internal sealed class CompanionFixture : IDisposable
{
    private static readonly int FillHash = Material.PropertyToId(Material.FillAmount);

    public CompanionFixture(float? fillTime = null)
    {
        Host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 3, Log = new(echo: false) }));
        Host.LoadScene(ElmStreet.BuildIndex);
        Engine.FindObject("Zombies")!.SetActive(false);
        Zombies = Engine.FindObjectsOfType<ZombieController>(includeInactive: true);
        Ilvy = Engine.FindObjectOfType<SideKickController>()!;
        Action = Ilvy.GetComponent<SideKickAction>()!;
        if (fillTime is { } t) Action.fillTime = t;
        Host.Step();
        Bus.ONSideKickActionCompleted += () => Completions++;
        Bus.ONLevelEnd += won => { if (!won) Losses++; };
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public EventManager Bus => EventManager.Instance;
    public SideKickController Ilvy { get; }
    public SideKickAction Action { get; }
    public ZombieController[] Zombies { get; }
    public int Completions { get; private set; }
    public int Losses { get; private set; }

    public float Fill => Action.ActionFillAmount;
    public SceneObject TaskBar => Ilvy.Node.GetChild(SideKickAction.CompletionBarChild).Object;
    public SceneObject HealthBar => Ilvy.Node.GetChild(SideKickController.HealthBarChild).Object;
    public float Health => HealthBar.GetComponent<FillBar>()!.Fill;

    /// <summary>Presses start and runs until the work animation has started the bar.</summary>
    public void StartWorking()
    {
        Engine.FindObjectOfType<Grimscope.UI.MissionController>()!.StartMission();
        Assert.True(Host.RunUntil(() => Fill > 0f, 20f), "the task bar starts within 20 s of the start");
    }

    public void Bite(int zombie) => Bus.OnONNeckBite(Zombies[zombie]);

    public void Kill(int zombie) => Bus.OnONZombieDeath(Zombies[zombie]);

    public void Dispose() => Host.Dispose();
}

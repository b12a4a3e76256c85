using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The level props at work (--showcase props): a yard at dusk under a stormy sky whose lightning starts
/// flashing 1.5 s in, a burning fire hydrant and a plank barricade that the companion's finished task
/// puts out and clears (key T raises it), a turning wheel, and a reward's money container that reveals
/// its coins one after another (key R shows it again).
/// </summary>
public static class PropsShowcase
{
    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        var ground = ShowcaseKit.MeshObject(engine, "Ground",
            new MeshBuilder().Box(new Vector3(0f, -0.05f, 8f), new Vector3(30f, 0.1f, 30f), Color.FromHex("#3E3A33"), Color.FromHex("#4B5A36")).Build("Ground"),
            ShowcaseKit.Lit("Ground", Color.White), Vector3.Zero);
        ground.Layer = GameLayers.Environment;

        var sun = scene.Create("Dusk light");
        sun.Node.Rotation = MathX.Euler(25f, -40f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#9AA6C8"), Intensity = 0.55f });
        var lightning = LevelPropPrefabs.Lightning(engine, new Vector2(2f, 4f), defaultIntensity: 0.05f);

        var hydrant = LevelPropPrefabs.FireHydrant(engine, new Vector3(-2.4f, 0f, 6f));
        var barricade = LevelPropPrefabs.Barricade(engine, new Vector3(0.9f, 0f, 7.5f), 0f);
        var spinner = LevelPropPrefabs.Spinner(engine, new Vector3(3.6f, 0f, 8f));

        var main = scene.Create("Main camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { FieldOfView = 55f, ClearColor = Color.FromHex("#2B3046") });
        main.AddComponent(new CameraBrain());
        var view = scene.Create("Props camera");
        view.Node.Position = new Vector3(0.4f, 1.9f, -1.2f);
        view.Node.LookAt(new Vector3(0.4f, 1.0f, 7f));
        view.AddComponent(new VirtualCamera { FieldOfView = 55f });

        var canvas = UiFactory.CreateCanvas(engine, "Props canvas", 10);
        var bag = UiFactory.CreateRect(canvas.Node, "Money container", new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(700f, 160f));
        for (var i = 0; i < 5; i++)
        {
            var coin = UiFactory.CreateRect(bag.Node, $"Money {i}", new Vector2(0.5f, 0.5f), new Vector2(-240f + i * 120f, 0f), new Vector2(110f));
            UiFactory.AddImage(coin, SpriteLibrary.Coin);
            coin.Object.SetActive(false);
        }
        UiFactory.CreateRect(bag.Node, "Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        var container = bag.Object.AddComponent<MoneyContainer>();
        var help = UiFactory.CreateRect(canvas.Node, "Keys", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(1000f, 90f));
        UiFactory.AddText(help, "T: task done (hydrant, barricade)    R: money again", 40f, Palette.Bone, bold: true).OutlineWidth = 2f;

        scene.Create("Props director").AddComponent(new PropsShowcaseDirector
        {
            hydrant = hydrant, barricade = barricade, spinner = spinner, lightning = lightning, moneyContainer = container,
        });
    }
}

/// <summary>Starts the showcase's "level" (the lightning), and turns keys into the companion's finished task and a fresh money reveal.</summary>
public sealed class PropsShowcaseDirector : Component
{
    public const float StartDelay = 0.3f;

    public FireHydrant? hydrant;
    public ClearableObject? barricade;
    public Rotator? spinner;
    public LightningController? lightning;
    public MoneyContainer? moneyContainer;

    protected override void OnStart() => Invoke(nameof(Begin), StartDelay);

    private void Begin() => EventManager.Instance.OnONLevelStart();

    protected override void OnUpdate()
    {
        if (Engine.Input.IsKeyPressed(Key.T)) EventManager.Instance.OnONSideKickActionCompleted();
        if (Engine.Input.IsKeyPressed(Key.R) && moneyContainer != null)
        {
            var bag = moneyContainer.Object;
            bag.SetActive(false);
            for (var i = 0; i < bag.Node.ChildCount - 1; i++) bag.Node.GetChild(i).Object.SetActive(false);
            bag.SetActive(true);
        }
    }
}

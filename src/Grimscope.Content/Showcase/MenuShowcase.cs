using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Scenes;
using Grimscope.Content.Textures;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;
using Grimscope.UI.WeaponSkin;
using Grimscope.Utilities;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The main menu in a given state, for screenshots (<c>--scene 1 --showcase menu-…</c>): the shop open
/// on a skin, the achievements panel, the reward box counting or unlocked, the money reward, the
/// settings. The state is written into the store before the menu is built, then the panel is opened
/// 0.5 s in. <c>--showcase skins</c> lines every skin up on the rifle for a contact sheet.
/// </summary>
public static class MenuShowcase
{
    public static SceneBuilder For(string name) => name switch
    {
        "skins" => Skins,
        _ => scene => Menu(scene, name),
    };

    private static void Menu(SceneContext scene, string name)
    {
        var e = scene.Engine;
        var prefs = e.Prefs;
        prefs.SetInt("TutorialPlayed", 1);
        prefs.SetInt("MoneyAmount", 2450);
        foreach (var owned in new[] { 0, 1, 4, 7 }) prefs.SetInt(SkinKeys.UnlockedKey(owned), 1);
        prefs.SetInt(SkinKeys.SelectedKey, 0);
        prefs.SetInt(SkinKeys.SelectPlayedKey, 1);
        prefs.SetInt(HandPointer.HandPointedKey, 1);
        // "menu-trial" is a player whose leaderboard name was accepted; "menu-name" meets the name screen.
        if (name == "menu-trial") prefs.SetInt(Grimscope.Backend.BackendUI.UsernameSubmittedKey, 1);
        if (name == "menu-reward-unlocked") prefs.SetInt(RewardButton.RewardSkinUnlockedKey, 1);
        else prefs.SetString(RewardButton.UnlockTimeKey, RewardButton.FormatUnlockTime(e.Clock.UtcNow + new TimeSpan(5, 12, 33)));
        int[] counts = [100, 37, 50, 12, 3, 164];
        for (var i = 0; i < counts.Length; i++) prefs.SetInt($"Achievement{i}", counts[i]);
        if (name == "menu-money" && e.Services.TryGet<ILocalNotificationService>() is StoredLocalNotifications notifications)
        {
            notifications.RegisterChannel(NotificationManager.MoneyChannel, "money Channel", "money notifications", NotificationImportance.Default);
            var id = notifications.Schedule(NotificationManager.MoneyChannel, new LocalNotification(NotificationManager.Title, NotificationManager.MoneyText, NotificationManager.SmallIcon, "money_icon_small", e.Clock.Now.AddSeconds(-1)));
            notifications.Poll();
            notifications.Open(id);
        }
        MainMenuScene.Build(scene);
        if (name == "menu-bench-gallery") scene.Create("GalleryBench").AddComponent<GalleryBench>();
        else if (name == "menu-shop-cycle") scene.Create("ShopCycle").AddComponent<ShopCycle>();
        else scene.Create("ShowcaseScript").AddComponent(new MenuShowcaseScript { state = name });
    }

    /// <summary>Every skin on the rifle, in rows of three, under an even light: the contact sheet.</summary>
    private static void Skins(SceneContext scene)
    {
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.FogEnabled = false;
        rendering.AmbientSky = Color.FromHex("#9AA6C0");
        rendering.AmbientGround = Color.FromHex("#5A5048");
        rendering.AmbientIntensity = 0.85f;
        var sun = scene.Create("Key");
        sun.Node.Rotation = MathX.Euler(35f, 30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFF1DC"), Intensity = 0.8f });
        var fill = scene.Create("Fill");
        fill.Node.Rotation = MathX.Euler(20f, -120f, 0f);
        fill.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#A8C0FF"), Intensity = 0.35f });
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Node.Position = new Vector3(0f, 0f, -7.3f);
        cam.AddComponent(new Camera { FieldOfView = 30f, ClearMode = CameraClearMode.SolidColor, ClearColor = Color.FromHex("#262B33") });

        var canvas = UiFactory.CreateCanvas(scene.Engine, "Names");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        for (var i = 0; i < WeaponSkinTextures.Count; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var at = new Vector3((col - 1f) * 2.2f, (1.5f - row) * 0.96f + 0.06f, 0f);
            var slot = scene.Create($"Skin{i}");
            slot.Node.Position = at;
            slot.Node.Rotation = MathX.Euler(0f, -90f, 0f) * MathX.Euler(0f, 0f, 0f);
            var tilt = scene.Create("Tilt", slot.Node);
            tilt.Node.LocalRotation = MathX.Euler(-8f, 0f, 0f);
            tilt.Node.LocalPosition = new Vector3(0f, 0f, -0.3f);
            var (holder, _, _, _) = RifleModel.Build(scene.Engine, tilt.Node);
            var material = holder.Node.GetChild(0).Object.GetComponent<MeshRenderer>()!.Material!;
            material.MainTexture = WeaponSkinTextures.All[i];
            var label = scene.Create($"Name{i}");
            label.Node.Position = at + new Vector3(0f, -0.3f, 0f);
            label.AddComponent(new BillboardText { Text = $"{i}  {WeaponSkinTextures.Names[i].ToUpperInvariant()}", Size = 0.115f, Color = Color.FromHex("#ECE3CF") });
        }
    }
}

/// <summary>Opens the showcased panel half a second into the scene.</summary>
public sealed class MenuShowcaseScript : Component
{
    public string state = "";

    protected override void OnStart() => Invoke(nameof(Open), 0.5f);

    private void Open()
    {
        var bus = EventManager.Instance;
        switch (state)
        {
            case "menu-achievements":
                bus.OnONOpenAchievementPanel(true);
                break;
            case "menu-settings":
                Engine.FindObjectOfType<SettingsPanel>()?.Open();
                break;
            case "menu-trial":
            case "menu-name":
                bus.OnONOpenTrialModePanel(true);
                break;
            default:
                if (!state.StartsWith("menu-shop", StringComparison.Ordinal)) break;
                bus.OnONOpenSkinShopPanel(true);
                if (int.TryParse(state.AsSpan("menu-shop".Length).TrimStart('-'), out var skin)) bus.OnONSniperSkinChange(skin);
                break;
        }
    }
}

/// <summary>
/// <c>--showcase menu-bench-gallery</c> (with <c>--bench-frames</c> for an uncapped frame rate): times the
/// menu's frames in one run with the skin shop closed, then open with its gallery camera, then open with
/// the gallery camera switched off (the picture stands still), and prints the three, the open shop against
/// the closed one, and the gallery pass (open with the camera against open without). Each phase starts
/// after the scene or the shop's fade has settled. With <c>--profile</c> each phase's passes are printed too.
/// </summary>
public sealed class GalleryBench : Component
{
    public const float SettleSeconds = 1.5f;
    public const float MeasureSeconds = 4f;
    private static readonly string[] PhaseNames = ["closed", "open", "open without the gallery camera"];

    private readonly System.Diagnostics.Stopwatch _watch = new();
    private readonly List<double>[] _frames = [new(), new(), new()];
    private double _phaseStart;
    private int _phase;

    protected override void OnStart()
    {
        _phaseStart = Time.UnscaledTime;
        _watch.Start();
    }

    protected override void OnUpdate()
    {
        var frameMs = _watch.Elapsed.TotalMilliseconds;
        _watch.Restart();
        var t = Time.UnscaledTime - _phaseStart;
        var profile = Engine.Services.TryGet<IFrameProfileReport>();
        if (t < SettleSeconds) return;
        var frames = _frames[_phase];
        if (t < SettleSeconds + MeasureSeconds)
        {
            // The settling frames leave the profile before the first measured one.
            if (frames.Count == 0) profile?.TakeSummary();
            frames.Add(frameMs);
            return;
        }
        if (profile != null) Console.WriteLine($"bench: shop {PhaseNames[_phase]} {profile.TakeSummary()}");
        _phaseStart = Time.UnscaledTime;
        switch (++_phase)
        {
            case 1:
                EventManager.Instance.OnONOpenSkinShopPanel(true);
                return;
            case 2:
                if (Engine.FindObjectOfType<SniperGallery>()?.galleryCamera is { } camera) camera.Enabled = false;
                return;
        }
        static (double Mean, double P99) Stats(List<double> v)
        {
            var sorted = v.OrderBy(x => x).ToArray();
            return (sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]);
        }
        var (closed, open, still) = (Stats(_frames[0]), Stats(_frames[1]), Stats(_frames[2]));
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench: menu at {Engine.App.ScreenWidth}x{Engine.App.ScreenHeight}, shop closed {closed.Mean:0.00} ms mean / {closed.P99:0.00} ms p99 over {_frames[0].Count} frames; shop open with gallery {open.Mean:0.00} ms mean / {open.P99:0.00} ms p99 over {_frames[1].Count} frames; open without the gallery camera {still.Mean:0.00} ms mean / {still.P99:0.00} ms p99 over {_frames[2].Count} frames; open against closed {open.Mean - closed.Mean:+0.00;-0.00} ms; gallery pass {open.Mean - still.Mean:+0.00;-0.00} ms"));
        Engine.Quit();
    }
}

/// <summary>
/// <c>--showcase menu-shop-cycle</c>: opens and closes the skin shop 100 times (time running 16 times
/// faster, the skin changed while open), then prints the GPU textures held after the first cycle and
/// after the last, and quits. A shop that leaked a texture per opening would show it here.
/// </summary>
public sealed class ShopCycle : Component
{
    public int cycles = 100;

    protected override void OnStart() => StartRoutine(CycleRoutine());

    private IEnumerator<Runtime.Routines.Wait> CycleRoutine()
    {
        Engine.Time.TimeScale = 16f;
        yield return Runtime.Routines.Wait.Seconds(1f);
        var bus = EventManager.Instance;
        var first = -1;
        for (var i = 0; i < cycles; i++)
        {
            bus.OnONOpenSkinShopPanel(true);
            yield return Runtime.Routines.Wait.Seconds(0.6f);
            bus.OnONSniperSkinChange(i % 2 == 0 ? 4 : 7);
            yield return Runtime.Routines.Wait.Seconds(0.1f);
            bus.OnONOpenSkinShopPanel(false);
            yield return Runtime.Routines.Wait.Seconds(1.2f);
            if (i == 0) first = Engine.Services.TryGet<IGpuTextureCount>()?.Count ?? -1;
        }
        var last = Engine.Services.TryGet<IGpuTextureCount>()?.Count ?? -1;
        Console.WriteLine($"shop-cycle: {cycles} cycles, gpu textures after the first {first}, after the last {last}");
        Engine.Quit();
    }
}

/*
 * Builds the whole main menu in code: a 3D rooftop with a town behind it, then a stack of UI
 * canvases over that view. Build is the one entry for the scene; it calls a private builder for
 * each part, and the name-screen step in the other half of the partial class reports back a flag
 * that the trial-mode panel needs. Behaviour lives in the components attached here, many of which
 * go with a fixed order of children, so the order of creation is part of the layout. The tuning
 * constants are shared between builders, and the painted sprites are made on first use and then
 * kept.
 */
using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Content.Textures;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;
using Grimscope.UI.WeaponSkin;
using Grimscope.Utilities;

namespace Grimscope.Content.Scenes;

/// <summary>
/// Build index 2, the main menu: the sniper's rooftop at dusk (the rifle, in the applied skin, resting on
/// a crate; the town and its lit windows behind; a slowly drifting camera) under the game's title and
/// the hub: campaign, trial modes (zombie hunt, shooting range), store (the skin shop), achievements,
/// the reward box, settings. Panels in the order the player meets them:
/// <code>
/// Menu canvas (0)
///   MainPanel (MainMenuPanel): title, campaign, trial modes, store, achievements, settings, reward box, hand hint
///   NameScreenSlot: the player-name screen sits here, between the main panel and the trial modes
///   TrialModeSelection                      (MainMenuLayout.Trial*)
///   AchievementsPanel                       (MainMenuLayout.Achievements*, cards MainMenuLayout.Card*)
/// Shop veil (CanvasFader, 15), skin shop (SkinShopPrefab, 20), skin hint (SkinSelector, 25)
/// Money reward (NotificationCallback, 30), settings (SettingsPanel, 35), loading (MenuLoadingBar, 40)
/// </code>
/// </summary>
public static partial class MainMenuScene
{
    // --- Tuning: layout in reference units (1080 x 1920) ---
    public static readonly Vector2 WideButton = new(760f, 170f);
    public static readonly Vector2 SquareButton = new(220f, 220f);
    /// <summary>
    /// Measured from the middle of the canvas with up as positive, so the campaign button's centre
    /// sits 80 units below the middle. The trial, store, hand and skin-hint positions are derived
    /// from it and move with it.
    /// </summary>
    public const float CampaignY = -80f;
    /// <summary>
    /// Centre-to-centre step of the button column. With the extra 20 units that the callers
    /// subtract, trial modes lands at -80 - 200 - 20 = -300 and the store at -80 - 400 - 20 = -500.
    /// </summary>
    public const float ButtonGap = 200f;

    // --- Tuning: the rooftop view ---
    public static readonly Vector3 CameraPosition = new(-1.0f, 1.3f, -1.4f);
    /// <summary>
    /// Handed to CameraDrift as its lookAt; the camera node gets a position but no rotation in this
    /// class.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0.45f, 0.5f, 2.4f);

    /// <summary>
    /// Stacking between canvases comes from the sorting orders passed in, not from the order of
    /// these calls. Inside the menu canvas the call order does count, because it sets the order of
    /// the child panels.
    /// </summary>
    public static void Build(SceneContext scene)
    {
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);
        Atmosphere(scene);
        Rooftop(scene);
        Town(scene);

        var canvas = UiFactory.CreateCanvas(scene.Engine, "Menu", 0);
        MainPanel(canvas.Node);
        // Has to run after the main panel and before the trial modes: the name screen becomes a
        // child between the two, and the returned flag is passed on so that the trial-mode
        // selection knows a name screen exists.
        var nameScreen = BuildNameScreen(canvas.Node);
        TrialModes(canvas.Node, nameScreen);
        Achievements(canvas.Node);

        ShopVeil(scene);
        SkinShopPrefab.Build(scene, 20);
        SkinHint(scene);
        MoneyReward(scene);
        SettingsPanelPrefab.Build(scene, 35);
        LoadingScreen(scene);
        NotificationToastPrefab.Ensure(scene.Engine);

        // The object takes its name from the type through nameof, so renaming the class renames
        // the scene object as well.
        scene.Create(nameof(SkinUnlocker)).AddComponent<SkinUnlocker>();
        scene.Create(nameof(NotificationManager)).AddComponent<NotificationManager>();
    }

    // --- The 3D backdrop ---

    private static void Atmosphere(SceneContext scene)
    {
        // Ambient light and fog are settings of the engine's rendering system, not objects of this
        // scene. A value left out here would stay at whatever the system already holds, which is
        // why the full set is written.
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.AmbientSky = Color.FromHex("#56608A");
        rendering.AmbientGround = Color.FromHex("#3B2D2A");
        rendering.AmbientIntensity = 0.6f;
        rendering.FogEnabled = true;
        rendering.FogColor = Color.FromHex("#C98A6E");
        // The fog spans the town and spares the roof: the nearest houses stand at z 22, just past
        // the start, while the last of the west row at z 106 lies beyond the end.
        rendering.FogStart = 18f;
        rendering.FogEnd = 95f;

        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(10f, -70f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FF9F6A"), Intensity = 0.85f });
        var sky = scene.Create("Sky fill");
        sky.Node.Rotation = MathX.Euler(60f, 40f, 0f);
        sky.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#7C8FC8"), Intensity = 0.25f });
        var lamp = scene.Create("Roof lamp");
        // With a range of 6 the lamp reaches the crate, about 3 m away, but not the town, which
        // begins at z 22.
        lamp.Node.Position = new Vector3(1.6f, 2.6f, 0.2f);
        lamp.AddComponent(new Light { Type = LightType.Point, Color = Color.FromHex("#FFB061"), Intensity = 1.8f, Range = 6f });

        // The grade is borrowed from the Elm Street level plan, so a change to that profile
        // changes the look of the menu too.
        scene.Create("Grade").AddComponent(new PostProcessVolume { Profile = Levels.Plans.ElmStreet.DuskGrade, Weight = 1f });

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Node.Position = CameraPosition;
        // The mask starts with all layer bits set and clears just the one for Gallery, so a layer
        // added later is drawn by this camera without a change here. The far clip of 300 takes in
        // the whole town ground, which ends at z 110.
        cam.AddComponent(new Camera { FieldOfView = 50f, NearClip = 0.05f, FarClip = 300f, ClearColor = Color.FromHex("#3B3A52"), CullingMask = ~(1 << GameLayers.Gallery) });
        cam.AddComponent(new CameraDrift { lookAt = CameraTarget });
    }

    /// <summary>The flat roof of the corner block: tar paper, a parapet, a vent, the crate and the rifle on it.</summary>
    private static void Rooftop(SceneContext scene)
    {
        // The boxes go into one mesh, each with its own colour, and the material is white so that
        // it doesn't tint them. A box is given by its centre and full size: the slab at y -0.1
        // with height 0.2 puts the walking surface at exactly y 0, and the other heights build on
        // that.
        var roof = new MeshBuilder();
        roof.Box(new Vector3(0f, -0.1f, 1f), new Vector3(9f, 0.2f, 8f), Color.FromHex("#3A3634"));
        // Parapets stand on the far and right sides only, the sides the camera looks towards.
        // Turning the view left or back would show a bare roof edge.
        roof.Box(new Vector3(0f, 0.22f, 4.9f), new Vector3(9f, 0.44f, 0.3f), Color.FromHex("#7A4536"));
        // The coping spans y 0.43 to 0.49 and so sinks 0.01 into the wall, whose top is at 0.44;
        // that overlap avoids a visible seam between the two.
        roof.Box(new Vector3(0f, 0.46f, 4.9f), new Vector3(9.1f, 0.06f, 0.4f), Color.FromHex("#B9A58C"));
        roof.Box(new Vector3(4.4f, 0.35f, 1f), new Vector3(0.3f, 0.7f, 8f), Color.FromHex("#7A4536"));
        roof.Box(new Vector3(-2.6f, 0.45f, 2.6f), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex("#6F7378"));
        roof.Box(new Vector3(-2.6f, 0.95f, 2.6f), new Vector3(1.0f, 0.1f, 1.0f), Color.FromHex("#4A4E54"));
        roof.Box(new Vector3(2.2f, 0.05f, 3.2f), new Vector3(1.2f, 0.1f, 0.8f), Color.FromHex("#5B4634"));
        scene.Create("Rooftop").AddComponent(new MeshRenderer { Mesh = roof.Build("Menu rooftop"), Material = new Material("Menu rooftop") { Color = Color.White } });

        var crate = scene.Create("Crate");
        crate.Node.Position = new Vector3(0.3f, 0f, 1.2f);
        crate.Node.Rotation = MathX.Euler(0f, 8f, 0f);
        // These boxes are in the crate's own space, since the renderer sits on the crate node.
        // Moving or turning the crate therefore carries the mesh, the rest and the rifle along.
        var wood = new MeshBuilder();
        wood.Box(new Vector3(0f, 0.4f, 0f), new Vector3(1.5f, 0.8f, 0.7f), Color.FromHex("#7A5A3C"));
        foreach (var x in new[] { -0.72f, 0.72f })
            wood.Box(new Vector3(x, 0.4f, 0f), new Vector3(0.08f, 0.84f, 0.74f), Color.FromHex("#5C4129"));
        // The lid's top is at 0.79 + 0.02 = 0.81. The rifle rest below uses y 0.93, which is 0.12
        // above it, so a change to the crate's height needs the same change there.
        wood.Box(new Vector3(0f, 0.79f, 0f), new Vector3(1.54f, 0.04f, 0.74f), Color.FromHex("#8A6A48"));
        crate.AddComponent(new MeshRenderer { Mesh = wood.Build("Menu crate"), Material = new Material("Menu crate") { Color = Color.White } });

        // The rifle lies across the crate, muzzle to the town, in the skin the player wears.
        var rest = scene.Create("RifleRest", crate.Node);
        rest.Node.LocalPosition = new Vector3(-0.05f, 0.93f, 0f);
        // This turn comes on top of the crate's own 8 degrees, because the rest is its child.
        rest.Node.LocalRotation = MathX.Euler(0f, 96f, 4f);
        // Only the holder is kept from the four values returned. GunManager goes on it with the
        // full set of skin textures, so the choice among them is not made here.
        var (holder, _, _, _) = RifleModel.Build(scene.Engine, rest.Node);
        holder.AddComponent(new GunManager { _sniperSkins = WeaponSkinTextures.All });
    }

    /// <summary>The town below and beyond the roof: two rows of houses, lit windows, the church tower.</summary>
    private static void Town(SceneContext scene)
    {
        var set = new MeshBuilder();
        // Lit windows are collected in a mesh of their own because they need a different material
        // from the walls; the house and tower helpers receive both builders.
        var glow = new MeshBuilder();
        set.Box(new Vector3(0f, -7f, 40f), new Vector3(200f, 0.5f, 140f), TownKit.Dirt, TownKit.Grass);
        // The road slab spans y -6.74 to -6.70, just clear of the ground's top at -6.75. At equal
        // heights the two surfaces would flicker against each other.
        set.Box(new Vector3(2f, -6.72f, 40f), new Vector3(10f, 0.04f, 140f), TownKit.Asphalt);
        // The fixed seed makes the pattern of lit windows repeat on each build.
        var rng = new Random(11);
        // The argument is ignored; each call draws the next random number, with about half the
        // windows lit. Since the houses share one sequence, adding or reordering a house changes
        // the windows of those built after it.
        bool Lit(int _) => rng.NextDouble() < 0.5;
        string[] walls = ["#C9B79C", "#A7B7C2", "#B48A6E", "#D8D0C0", "#9E8C7A", "#BFA88C", "#8E9EA8"];
        string[] roofs = ["#6B3A2E", "#3F4C5C", "#5A3A2A", "#4B5A6B", "#4A3B36"];
        for (var i = 0; i < 9; i++)
        {
            var z = 22f + i * 10.5f;
            // The remainder runs 0, 2, 4, 1, 3 and then repeats, giving heights of 5, 6.2, 7.4,
            // 5.6 and 6.8, so neighbours differ without any random draw that would disturb the
            // window sequence.
            var height = 5f + (i * 37 % 5) * 0.6f;
            TownKit.House(set, glow, new Vector3(-6.5f, -7f, z), new Vector3(8f, height, 9f), 1f, Color.FromHex(walls[i % walls.Length]), Color.FromHex(roofs[i % roofs.Length]), Lit);
            // The east row is shifted 4 m along the street and 0.8 m taller. Offsets of 3 into
            // seven wall colours and 2 into five roof colours mean the two houses of one pass
            // never share a wall or a roof colour.
            TownKit.House(set, glow, new Vector3(10.5f, -7f, z + 4f), new Vector3(8f, height + 0.8f, 9f), -1f, Color.FromHex(walls[(i + 3) % walls.Length]), Color.FromHex(roofs[(i + 2) % roofs.Length]), Lit);
        }
        TownKit.Tower(set, glow, new Vector3(-14f, -7f, 64f), new Vector3(6f, 18f, 6f));
        // Both meshes are built only now, after the loop and the tower have added their geometry.
        scene.Create("Town").AddComponent(new MeshRenderer { Mesh = set.Build("Menu town"), Material = new Material("Menu town") { Color = Color.White } });
        // Unlit, so the dusk lights don't shade the windows and they read as light sources.
        var glowMaterial = new Material("Menu windows", MaterialShader.Unlit) { Color = Color.White };
        glowMaterial.SetFloat(Material.Emission, 0.95f);
        scene.Create("Lit windows").AddComponent(new MeshRenderer { Mesh = glow.Build("Menu windows"), Material = glowMaterial });
    }

    // --- The main panel ---

    private static void MainPanel(Node canvas)
    {
        var panel = UiFactory.CreateStretched(canvas, "MainPanel");
        panel.Object.AddComponent<VisibilityGroup>();
        panel.Object.AddComponent<MainMenuPanel>();

        // At 4000 units wide it reaches far past the 1080 of the reference layout, so the band
        // still covers the sides in a wide window. It hangs from the top edge by its pivot and
        // ignores the pointer, since it is only decoration.
        var shade = UiFactory.CreateRect(panel.Node, "TitleShade", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(4000f, 760f));
        shade.Pivot = new Vector2(0.5f, 1f);
        UiFactory.AddImage(shade, TitleShade.Value).RaycastTarget = false;
        var emblem = UiFactory.CreateRect(panel.Node, "Emblem", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(170f));
        UiFactory.AddImage(emblem, SpriteLibrary.Crosshair, Palette.AmberLight).RaycastTarget = false;
        var title = Label(panel.Node, "Title", "GRIMSCOPE", 150f, Palette.Amber, -360f, 7f);
        var tagline = Label(panel.Node, "Tagline", "Keep her alive. Aim for the head.", 46f, Palette.Bone, -545f, 3f);

        var campaign = MenuButton(panel.Node, "Campaign", new Vector2(0.5f, 0.5f), new Vector2(0f, CampaignY), WideButton + new Vector2(0f, 30f), SpriteLibrary.Button, "CAMPAIGN", 84f);
        // No click handler is added in this method: what a press does is left to the component
        // placed on the same object as the Button. The same holds for the other buttons of this
        // panel.
        campaign.Object.AddComponent<CampaignButton>();
        // The extra 20 makes up for the taller campaign button. Its lower edge is at -80 - 100 =
        // -180 and this one's upper edge at -300 + 85 = -215, a gap of 35, close to the 30 between
        // trial modes and store.
        var trial = MenuButton(panel.Node, "TrialModes", new Vector2(0.5f, 0.5f), new Vector2(0f, CampaignY - ButtonGap - 20f), WideButton, SpriteLibrary.ButtonDark, "TRIAL MODES", 64f);
        trial.Object.AddComponent<TimeTrialButton>();
        var store = MenuButton(panel.Node, "Store", new Vector2(0.5f, 0.5f), new Vector2(0f, CampaignY - 2f * ButtonGap - 20f), WideButton, SpriteLibrary.ButtonDark, "STORE", 64f);
        store.Object.AddComponent<StoreButton>();
        IconBeside(store.Node, SpriteLibrary.Coin);

        // The bottom row is anchored to the lower edge. The reward box reaches 240 to either side
        // and these squares start at 370 - 110 = 260, leaving 20 between them. A null label means
        // no text, and the icon takes its place.
        var achievements = MenuButton(panel.Node, "Achievements", new Vector2(0.5f, 0f), new Vector2(-370f, 230f), SquareButton, SpriteLibrary.ButtonDark, null, 0f);
        Icon(achievements.Node, SpriteLibrary.Trophy, Palette.AmberLight, 130f);
        achievements.Object.AddComponent<AchievementsButton>();
        var settings = MenuButton(panel.Node, "Settings", new Vector2(0.5f, 0f), new Vector2(370f, 230f), SquareButton, SpriteLibrary.ButtonDark, null, 0f);
        Icon(settings.Node, SpriteLibrary.Gear, Palette.Bone, 130f);
        settings.Object.AddComponent<SettingsButton>();

        var reward = RewardBox(panel.Node);

        var hand = UiFactory.CreateRect(panel.Node, "HandPointer", new Vector2(0.5f, 0.5f), new Vector2(330f, CampaignY - 110f), new Vector2(150f, 150f));
        UiFactory.AddImage(hand, SpriteLibrary.Hand, Palette.Bone).RaycastTarget = false;
        hand.Object.AddComponent<HandPointer>();
        hand.Object.AddComponent(new UiPulse());

        // A wide window: the title on the left, the buttons on the right (see MainMenuArrangement).
        var arrangement = panel.Object.AddComponent<MainMenuArrangement>();
        // Takes any Component because the callers pass both RectNodes and Buttons; either way the
        // object must carry a RectNode. The title shade is left out of the list on purpose of its
        // width, which already spans both layouts.
        void Wide(Component c, float x, float y) => arrangement.places.Add((c.GetComponent<RectNode>()!, new Vector2(x, y)));
        Wide(emblem, WideTitleX, 330f);
        Wide(title, WideTitleX, 170f);
        Wide(tagline, WideTitleX, 20f);
        Wide(campaign, WideButtonsX, 330f);
        Wide(trial, WideButtonsX, 130f);
        Wide(store, WideButtonsX, WideStoreY);
        // The same 370 spacing as in the tall layout, now around WideButtonsX: centres at 50, 420
        // and 790.
        Wide(achievements, WideButtonsX - 370f, -320f);
        Wide(reward, WideButtonsX, -320f);
        Wide(settings, WideButtonsX + 370f, -320f);
        Wide(hand, WideButtonsX + 330f, 220f);
    }

    // --- Tuning: the main panel in a wide window ---
    public const float WideTitleX = -470f;
    public const float WideButtonsX = 420f;
    /// <summary>
    /// Also read by SkinHint, so that its label moves with the store button. Change the store's
    /// place in a wide window here and not in the call.
    /// </summary>
    public const float WideStoreY = -60f;

    /// <summary>The reward box: 0 radial shine, 1 box, 2 timer, 3 sub-line, 4 headline (<see cref="MainMenuLayout"/>).</summary>
    private static RectNode RewardBox(Node parent)
    {
        var box = UiFactory.CreateRect(parent, "RewardBox", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(480f, 250f));
        box.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(box, SpriteLibrary.PanelDark);
        // Image and button are components of the box itself and take no child index. The children
        // counted in the summary start with the shine, so a new decoration belongs after the
        // headline.
        box.Object.AddComponent<Button>();
        // The shine turns about its own centre, which is the chest's.
        var shine = UiFactory.CreateRect(box.Node, "RadialShine", new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(300f, 300f));
        shine.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(shine, RadialShine.Value, Palette.AmberLight.WithAlpha(0.8f)).RaycastTarget = false;
        shine.Object.AddComponent(new UiSpinner { degreesPerSecond = 25f });
        shine.Object.SetActive(false);
        // Same anchor, offset and pivot as the shine, which keeps it centred on the rays; move
        // both together.
        var chest = UiFactory.CreateRect(box.Node, "Box", new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(170f, 170f));
        chest.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(chest, RewardChest.Value).RaycastTarget = false;
        // The three text rows start at x 200 and end at 460, inside the box's 480. Measured from
        // the box's middle, the timer spans -100 to -44, the sub-line -42 to 10 and the headline
        // 18 to 118, so there is almost no slack to enlarge one alone.
        var timer = UiFactory.CreateRect(box.Node, "Timer", new Vector2(0f, 0.5f), new Vector2(200f, -72f), new Vector2(260f, 56f));
        timer.Pivot = new Vector2(0f, 0.5f);
        UiFactory.AddText(timer, "IN: 24:00:00", 44f, Palette.AmberLight, TextAnchor.MiddleLeft, bold: true).ShrinkToFit = true;
        var sub = UiFactory.CreateRect(box.Node, "SubLine", new Vector2(0f, 0.5f), new Vector2(200f, -16f), new Vector2(260f, 52f));
        sub.Pivot = new Vector2(0f, 0.5f);
        var subText = UiFactory.AddText(sub, "A NEW SKIN", 36f, Palette.Bone, TextAnchor.MiddleLeft, bold: true);
        subText.ShrinkToFit = true;
        var headline = UiFactory.CreateRect(box.Node, "Headline", new Vector2(0f, 0.5f), new Vector2(200f, 68f), new Vector2(260f, 100f));
        headline.Pivot = new Vector2(0f, 0.5f);
        // Two lines ("COME BACK \nLATER!" too) must clear the sub-line below.
        var head = UiFactory.AddText(headline, "REWARD\nBOX", 40f, Palette.Amber, TextAnchor.MiddleLeft, bold: true);
        head.ShrinkToFit = true;
        head.OutlineWidth = 3f;
        box.Object.AddComponent<ButtonAnimation>();
        // Added once all five children exist.
        box.Object.AddComponent<RewardButton>();
        return box;
    }

    // --- Trial modes and the player-name slot ---

    private static void TrialModes(Node canvas, bool nameScreen)
    {
        var panel = UiFactory.CreateStretched(canvas, "TrialModeSelection");
        // Starts hidden, through the group and not by deactivating the object.
        panel.Object.AddComponent<VisibilityGroup>().SetShown(false);
        var title = Label(panel.Node, "Title", "TRIAL MODES", 110f, Palette.Amber, -420f, 6f);
        // The 40 extra units of height make room for the second line that SubLabel adds. At 210
        // high, this button's lower edge is at 45 and the shooting range's upper edge at -5.
        var hunt = MenuButton(panel.Node, "ZombieHunt", new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), WideButton + new Vector2(0f, 40f), SpriteLibrary.ButtonRed, "ZOMBIE HUNT", 72f);
        SubLabel(hunt.Node, "Beat the clock. Top the leaderboard.");
        var range = MenuButton(panel.Node, "ShootingRange", new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), WideButton + new Vector2(0f, 40f), SpriteLibrary.Button, "SHOOTING RANGE", 66f);
        SubLabel(range.Node, "Five shots. Distance pays.");
        var home = MenuButton(panel.Node, "Home", new Vector2(0.5f, 0.5f), new Vector2(0f, -420f), new Vector2(420f, 140f), SpriteLibrary.ButtonDark, "BACK", 60f);
        // The column is tighter in a wide window: hunt ends at 175 - 105 = 70 and range begins at
        // -60 + 105 = 45, leaving 25 instead of 50.
        var wide = panel.Object.AddComponent<MainMenuArrangement>();
        wide.places.Add((title, new Vector2(0f, 385f)));
        wide.places.Add((hunt.GetComponent<RectNode>()!, new Vector2(0f, 175f)));
        wide.places.Add((range.GetComponent<RectNode>()!, new Vector2(0f, -60f)));
        wide.places.Add((home.GetComponent<RectNode>()!, new Vector2(0f, -300f)));
        // The flag is set in the initializer, so it already holds its value when the component is
        // attached.
        var selection = panel.Object.AddComponent(new TrialModeSelection { nameScreenInScene = nameScreen });
        // The shooting-range button's handler is scene data, as its design says.
        range.Clicked.Add(selection.OpenShootingRange);
    }

    // --- Achievements ---

    private static void Achievements(Node canvas)
    {
        var sub = UiFactory.CreateStretched(canvas, "AchievementsPanel");
        // A nested canvas with order 10 lifts this panel over the rest of the menu canvas at 0,
        // yet keeps it under the shop veil at 15.
        sub.Object.AddComponent<Canvas>(c => c.SortingOrder = 10);
        sub.Object.AddComponent<VisibilityGroup>().SetShown(false);
        var blocker = UiFactory.CreateStretched(sub.Node, "Blocker");
        // Unlike the decorative images, this one stays a raycast target, so presses beside the
        // card don't reach the menu behind it.
        UiFactory.AddImage(blocker, null, Palette.Ink.WithAlpha(0.8f));
        var title = Label(sub.Node, "Title", "ACHIEVEMENTS", 100f, Palette.Amber, -150f, 6f);
        var card = UiFactory.CreateRect(sub.Node, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1000f, 1500f));
        // In a wide, short window the card shrinks to leave the title room above it.
        card.Object.AddComponent(new FitToCanvas { margin = 100f });
        var wide = sub.Object.AddComponent<MainMenuArrangement>();
        wide.places.Add((title, new Vector2(0f, 462f)));
        wide.places.Add((card, new Vector2(0f, -70f)));
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        var close = UiFactory.CreateButton(card.Node, "Close", new Vector2(1f, 1f), new Vector2(-26f, -26f), new Vector2(110f, 110f), SpriteLibrary.ButtonRed, "X", 64f);
        // With the pivot in the same corner as the anchor, the 26-unit inset is measured from the
        // button's own corner and the button stays wholly inside the card.
        close.GetComponent<RectNode>()!.Pivot = new Vector2(1f, 1f);
        var list = UiFactory.CreateStretched(card.Node, "List");
        // The 150 at the top clears the close button, which ends 26 + 110 = 136 below the card's
        // edge. The 40 at either side leaves 1000 - 80 = 920, exactly a card's width.
        list.Stretch(40f, 40f, 40f, 150f);
        // At 190 high and 28 apart, six cards take 1280 of the 1310 units the list has; a seventh
        // would need 1498.
        list.Object.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 28f);
        list.Object.AddComponent<CardLayoutSetter>();
        // The loop makes one card per entry of CardOrder, and the setter is added only after it,
        // when the cards are in place.
        for (var i = 0; i < AchievementSetter.CardOrder.Length; i++) AchievementCardView(list.Node, i);
        list.Object.AddComponent<AchievementSetter>();
        sub.Object.AddComponent<AchievementsPanel>();
    }

    /// <summary>One card: 0 name, 1 bar, 2 count, 3 "/requirement", 4 icon, 5 completion mark.</summary>
    private static void AchievementCardView(Node parent, int index)
    {
        var card = UiFactory.CreateRect(parent, $"Card{index}", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920f, 190f));
        UiFactory.AddImage(card, SpriteLibrary.PanelDark);
        var name = UiFactory.CreateRect(card.Node, "Name", new Vector2(0f, 1f), new Vector2(178f, -22f), new Vector2(520f, 64f));
        name.Pivot = new Vector2(0f, 1f);
        UiFactory.AddText(name, "...", 46f, Palette.Bone, TextAnchor.MiddleLeft, bold: true).ShrinkToFit = true;

        var bar = UiFactory.CreateRect(card.Node, "Bar", new Vector2(0f, 0f), new Vector2(178f, 34f), new Vector2(520f, 40f));
        bar.Pivot = new Vector2(0f, 0f);
        UiFactory.AddImage(bar, SpriteLibrary.Rounded, Palette.Ink.WithAlpha(0.8f)).RaycastTarget = false;
        var fill = UiFactory.CreateStretched(bar.Node, "Fill");
        UiFactory.AddImage(fill, SpriteLibrary.Rounded, Palette.Amber).RaycastTarget = false;
        // The slider serves as a progress display: its value drives the fill, and with
        // Interactable off the player can't drag it.
        bar.Object.AddComponent<Slider>(s => { s.FillRect = fill; s.Interactable = false; });

        // Count and requirement meet at one line, 175 units from the right edge: the count is
        // right-aligned up to it and the requirement left-aligned from it, so 3 and "/10" read as
        // "3/10" whatever their number of digits.
        var count = UiFactory.CreateRect(card.Node, "Count", new Vector2(1f, 0.5f), new Vector2(-175f, 0f), new Vector2(130f, 70f));
        count.Pivot = new Vector2(1f, 0.5f);
        UiFactory.AddText(count, "0", 54f, Palette.AmberLight, TextAnchor.MiddleRight, bold: true);
        var requirement = UiFactory.CreateRect(card.Node, "Requirement", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(135f, 70f));
        requirement.Pivot = new Vector2(1f, 0.5f);
        UiFactory.AddText(requirement, "/0", 44f, Palette.Ash, TextAnchor.MiddleLeft, bold: true);

        // Icon and completion ring share a centre at the card's left, clear of the name and the bar.
        var icon = UiFactory.CreateRect(card.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(88f, 0f), new Vector2(110f, 110f));
        icon.Pivot = new Vector2(0.5f, 0.5f);
        // The test is on the value stored in CardOrder, not on the card's position, so the skull
        // stays with its achievement when the order changes.
        UiFactory.AddImage(icon, AchievementSetter.CardOrder[index] == 5 ? SpriteLibrary.Skull : SpriteLibrary.Crosshair, Palette.Bone).RaycastTarget = false;
        // The ring is 150 wide around an icon of 110, leaving 20 on each side, and its right edge
        // at 88 + 75 = 163 stays short of the name and bar at 178.
        var mark = UiFactory.CreateRect(card.Node, "Completion", new Vector2(0f, 0.5f), new Vector2(88f, 0f), new Vector2(150f, 150f));
        mark.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(mark, SpriteLibrary.Ring, Palette.Ash.WithAlpha(0.5f)).RaycastTarget = false;
        card.Object.AddComponent<AchievementCard>();
    }

    // --- Shop veil, skin hint, money reward, loading ---

    private static void ShopVeil(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "ShopVeil", 15);
        var veil = UiFactory.CreateStretched(canvas.Node, "Veil");
        // The veil only dims: it lets presses through to whatever lies below it.
        UiFactory.AddImage(veil, null, Color.FromHex("#1a0e14").WithAlpha(0.55f)).RaycastTarget = false;
        veil.Object.AddComponent<VisibilityGroup>().SetShown(false);
        veil.Object.AddComponent<CanvasFader>();
    }

    /// <summary>The one-time skin hint: 0 "new skins" over the store, 1 "tap a skin you own" in the shop, 2 the hand at the close button.</summary>
    private static void SkinHint(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "SkinHint", 25);
        var hint = UiFactory.CreateStretched(canvas.Node, "SkinSelector");
        var first = UiFactory.CreateRect(hint.Node, "FirstPart", new Vector2(0.5f, 0.5f), new Vector2(0f, CampaignY - 2f * ButtonGap + 75f), new Vector2(420f, 70f));
        UiFactory.AddImage(first, SpriteLibrary.Rounded, Palette.Blood).RaycastTarget = false;
        UiFactory.AddText(UiFactory.CreateStretched(first.Node, "Text"), "NEW SKINS INSIDE!", 38f, Palette.Bone, bold: true);
        // Puts the label over the store's upper right corner: y is -80 - 400 + 78 = -402, which is
        // 98 above the store's centre at -500. The wide layout below repeats the same offsets of
        // 250 and 98 from its own store position.
        first.Node.LocalPosition = new Vector3(250f, CampaignY - 2f * ButtonGap + 78f, 0f);
        // It stays over the store's corner when a wide window moves the store.
        hint.Object.AddComponent<MainMenuArrangement>().places.Add((first, new Vector2(WideButtonsX + 250f, WideStoreY + 98f)));
        var second = UiFactory.CreateRect(hint.Node, "SecondPart", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(760f, 80f));
        UiFactory.AddImage(second, SpriteLibrary.Rounded, Palette.Blood).RaycastTarget = false;
        UiFactory.AddText(UiFactory.CreateStretched(second.Node, "Text"), "TAP A SKIN YOU OWN TO WEAR IT", 40f, Palette.Bone, bold: true);
        // This part and the hand start inactive, so only the first label is up when the menu
        // opens.
        second.Object.SetActive(false);
        var hand = UiFactory.CreateRect(hint.Node, "Hand", new Vector2(0.5f, 0.5f), new Vector2(420f, 0f), new Vector2(140f, 140f));
        UiFactory.AddImage(hand, SpriteLibrary.Hand, Palette.Bone).RaycastTarget = false;
        hand.Object.AddComponent(new UiPulse());
        hand.Object.SetActive(false);
        hint.Object.AddComponent<SkinSelector>();
    }

    /// <summary>The money reward: 0 veil, 1 title, 2 coins, 3 amount, 4 collect (<see cref="NotificationCallback"/>).</summary>
    private static void MoneyReward(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "MoneyReward", 30);
        var panel = UiFactory.CreateStretched(canvas.Node, "NotificationCallback");
        panel.Object.AddComponent<VisibilityGroup>().SetShown(false);
        var veil = UiFactory.CreateStretched(panel.Node, "Veil");
        // Remains a raycast target, so while the reward is shown the menu and shop below it get no
        // presses.
        UiFactory.AddImage(veil, null, Palette.Ink.WithAlpha(0.85f));
        Label(panel.Node, "Title", "A BOX FULL OF MONEY!", 84f, Palette.Amber, -520f, 5f);
        var coins = UiFactory.CreateRect(panel.Node, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(420f, 420f));
        UiFactory.AddImage(coins, SpriteLibrary.Coin).RaycastTarget = false;
        coins.Object.AddComponent(new UiPulse { amount = 0.06f });
        var amount = UiFactory.CreateRect(panel.Node, "Amount", new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(800f, 140f));
        UiFactory.AddText(amount, "+1000", 120f, Palette.AmberLight, bold: true).OutlineWidth = 5f;
        // The returned button is not kept and gets no handler here. It has to stay the fifth
        // child, after the amount.
        MenuButton(panel.Node, "Collect", new Vector2(0.5f, 0.5f), new Vector2(0f, -420f), new Vector2(560f, 170f), SpriteLibrary.Button, "COLLECT", 76f);
        panel.Object.AddComponent<NotificationCallback>();
    }

    /// <summary>
    /// Uses the highest sorting order given in this class, and its group is not hidden here as the
    /// other overlays are. The opaque backdrop covers the menu and takes the presses meant for it.
    /// </summary>
    private static void LoadingScreen(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Loading", 40);
        var root = UiFactory.CreateStretched(canvas.Node, "MenuLoadingBar");
        root.Object.AddComponent<VisibilityGroup>();
        var backdrop = UiFactory.CreateStretched(root.Node, "Backdrop");
        UiFactory.AddImage(backdrop, null, Palette.Ink);
        // The label hangs from the top while the bar is placed from the middle. At the reference
        // height of 1920 the label ends 964 down and the bar begins at 960 + 90 - 24 = 1026, so
        // the text sits just above it.
        Label(root.Node, "Label", "LOADING...", 80f, Palette.Amber, -860f, 4f);
        var bar = UiFactory.CreateRect(root.Node, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(760f, 48f));
        UiFactory.AddImage(bar, SpriteLibrary.Rounded, Palette.PanelTop).RaycastTarget = false;
        var fill = UiFactory.CreateStretched(bar.Node, "Fill");
        UiFactory.AddImage(fill, SpriteLibrary.Rounded, Palette.Amber).RaycastTarget = false;
        bar.Object.AddComponent<Slider>(s => { s.FillRect = fill; s.Interactable = false; });
        root.Object.AddComponent<MenuLoadingBar>();
    }

    // --- Widgets ---

    /// <summary>A menu button with the press pop; the label is child 0 when given.</summary>
    internal static Button MenuButton(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, string? label, float fontSize)
    {
        var button = UiFactory.CreateButton(parent, name, anchor, position, size, sprite, label, fontSize);
        // Makes the given position mean the button's centre, which the gap sums of the callers
        // rely on.
        button.GetComponent<RectNode>()!.Pivot = new Vector2(0.5f, 0.5f);
        // A null label leaves no TextLabel to find, so icon-only buttons skip the text styling.
        if (button.GetComponentInChildren<TextLabel>() is { } text)
        {
            text.OutlineWidth = 3f;
            text.ShrinkToFit = true;
        }
        button.Object.AddComponent<ButtonAnimation>();
        return button;
    }

    /// <summary>
    /// Works only on a button made with a label, since it takes child 0 to be that label; on an
    /// icon-only button child 0 would be the icon.
    /// </summary>
    private static void SubLabel(Node button, string text)
    {
        var label = button.GetChild(0).Object.GetComponent<RectNode>()!;
        // Lifts the label's lower edge by 50, so the main text centres higher and leaves the foot
        // of the button to the sub-line.
        label.Stretch(20f, 50f, 20f, 0f);
        var sub = UiFactory.CreateRect(button, "Sub", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(700f, 44f));
        sub.Pivot = new Vector2(0.5f, 0f);
        UiFactory.AddText(sub, text, 34f, Palette.Bone).ShrinkToFit = true;
    }

    /// <summary>
    /// Anchored to the button's left edge and added after the label, which therefore stays child 0.
    /// The image ignores the pointer so that a press on it still counts for the button.
    /// </summary>
    private static void IconBeside(Node button, Sprite sprite)
    {
        var icon = UiFactory.CreateRect(button, "Icon", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(96f, 96f));
        UiFactory.AddImage(icon, sprite).RaycastTarget = false;
    }

    private static void Icon(Node button, Sprite sprite, Color color, float size)
    {
        var icon = UiFactory.CreateRect(button, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size));
        UiFactory.AddImage(icon, sprite, color).RaycastTarget = false;
    }

    /// <summary>A centred line whose top edge is <paramref name="y"/> below the top of its parent.</summary>
    internal static RectNode Label(Node parent, string name, string text, float size, Color color, float y, float outline)
    {
        // Callers pass y as a negative number, because up is positive. The height follows the font
        // size: the title at 150 gets 195 units and so covers 360 to 555 below the top. Text wider
        // than 1000 shrinks to fit.
        var rect = UiFactory.CreateRect(parent, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(1000f, size * 1.3f));
        rect.Pivot = new Vector2(0.5f, 1f);
        var label = UiFactory.AddText(rect, text, size, color, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
        return rect;
    }

    // --- Sprites of the menu, painted once ---

    private static readonly Lazy<Sprite> TitleShade = new(() =>
    {
        var p = new SpritePainter(8, 64);
        // A constant -1 counts each pixel as inside the shape, so only the colour function
        // matters. Alpha falls from 0.75 at row 0 through 0.375 at row 32 to nearly 0 at the last
        // row; eight columns are enough because nothing varies across.
        p.Fill(_ => -1f, q => Palette.Ink.WithAlpha(0.75f * (1f - q.Y / 64f)));
        return new Sprite(p.ToTexture("menu-title-shade"), "menu-title-shade");
    });

    private static readonly Lazy<Sprite> RadialShine = new(() =>
    {
        var p = new SpritePainter(256, 256);
        var c = p.Center;
        p.Fill(q =>
        {
            var d = q - c;
            var a = MathF.Atan2(d.Y, d.X);
            // The absolute sine of six times the angle peaks twelve times per turn, which gives
            // twelve rays.
            var ray = MathF.Abs(MathF.Sin(a * 6f));
            // Only the sign matters here, negative being inside. The 0.55 threshold makes each ray
            // about 19 degrees wide with gaps of about 11. The colour function fades alpha to 0 at
            // the same radius of 124, so the rays have no hard outer edge.
            return ray > 0.55f && d.Length() < 124f ? -1f : 1f;
        }, q => Color.White.WithAlpha(MathF.Max(0f, 1f - Vector2.Distance(q, c) / 124f)));
        return new Sprite(p.ToTexture("reward-shine"), "reward-shine");
    });

    private static readonly Lazy<Sprite> RewardChest = new(() =>
    {
        var p = new SpritePainter(128, 128);
        var wood = Color.FromHex("#7A4A2A");
        var woodDark = Color.FromHex("#4E2E1A");
        var gold = Palette.Brass;
        // Later fills paint over earlier ones, so the order runs from the body outwards to the
        // keyhole. Boxes are given by centre and half size with y growing downwards: the body
        // covers rows 52 to 112 and the lid, drawn next, 28 to 60.
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(64f, 82f), new Vector2(50f, 30f), 5f), wood);
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(64f, 44f), new Vector2(52f, 16f), 10f), woodDark);
        // This band covers rows 56 to 64 and hides the place where lid and body overlap.
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(64f, 60f), new Vector2(54f, 4f), 2f), gold);
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(30f, 74f), new Vector2(5f, 38f), 2f), gold);
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(98f, 74f), new Vector2(5f, 38f), 2f), gold);
        p.Fill(q => Sdf.RoundedBox(q, new Vector2(64f, 68f), new Vector2(10f, 12f), 3f), gold);
        // Must stay last, or the gold lock plate would cover it.
        p.Fill(q => Sdf.Circle(q, new Vector2(64f, 70f), 3.5f), woodDark);
        return new Sprite(p.ToTexture("reward-chest"), "reward-chest");
    });
}

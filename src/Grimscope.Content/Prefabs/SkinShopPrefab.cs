using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Content.Textures;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI.WeaponSkin;
using Grimscope.Utilities;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The weapon-skin shop with its live gallery, for any scene that offers the shop (the main menu's store
/// and reward box, the briefing's <see cref="OpenWeaponSkinShop"/> toggle). <see cref="Build(SceneContext, int)"/>
/// makes its own canvas; <see cref="Build(Node)"/> puts the panel under a canvas the scene already has.
/// Both also build the gallery: a camera filming the rifle on a stand before a backdrop, far below the
/// scene and on the gallery layer, so no other camera sees it. Child positions: <see cref="SkinShopLayout"/>.
/// The shop starts hidden; <c>ONOpenSkinShopPanel(true)</c> opens it.
/// </summary>
public static class SkinShopPrefab
{
    // --- Tuning: layout in reference units (1080 x 1920), gallery in metres ---
    public static readonly Vector2 GallerySize = new(1000f, 720f);
    public const float GalleryY = 470f;
    public static readonly Vector2 CardSize = new(1040f, 1010f);
    public const float CardY = -440f;
    public static readonly Vector2 SkinButtonSize = new(238f, 276f);
    public const int Columns = 4;

    /// <summary>Where the gallery stands: far below any scene, out of every other camera's reach.</summary>
    public static readonly Vector3 GalleryPosition = new(0f, -1000f, 0f);

    /// <summary>The scene's gallery texture; its aspect matches the gallery image's, so nothing is cropped on an ordinary screen.</summary>
    public static readonly Vector2 GalleryTextureSize = new(800f, 576f);

    /// <summary>Turntable speed: one turn in 24 s reads as slow and deliberate.</summary>
    public const float RotationSpeed = 15f;

    public static WeaponSkinPanel Build(SceneContext scene, int sortingOrder = 20)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "SkinShopCanvas", sortingOrder);
        return Build(canvas.Node);
    }

    /// <summary>
    /// The campaign briefing's SKINS button as the shop's toggle, and the shop above the briefing (the
    /// level's plug for the shop, <see cref="CampaignInterfaceOptions.addSkinShop"/>).
    /// </summary>
    public static void AddToBriefing(SceneContext scene, Button skinsButton, CampaignInterface ui)
    {
        if (skinsButton.GetComponent<VisibilityGroup>() == null) skinsButton.Object.AddComponent<VisibilityGroup>();
        skinsButton.Object.AddComponent<OpenWeaponSkinShop>();
        Build(scene, CampaignInterfacePrefab.UpgradePanelOrder);
    }

    public static WeaponSkinPanel Build(Node parent)
    {
        var engine = parent.Object.Engine;
        var root = UiFactory.CreateStretched(parent, "WeaponSkinShop");
        var group = root.Object.AddComponent<VisibilityGroup>();
        group.SetShown(false);

        var blocker = UiFactory.CreateStretched(root.Node, "Blocker");
        UiFactory.AddImage(blocker, null, Palette.Ink.WithAlpha(0.82f));
        blocker.Object.AddComponent<Button>(b => b.PressedTint = Color.White);

        var gallery = UiFactory.CreateRect(root.Node, "Gallery", new Vector2(0.5f, 0.5f), new Vector2(0f, GalleryY), GallerySize);
        var sceneTexture = new RenderTexture((int)GalleryTextureSize.X, (int)GalleryTextureSize.Y, "Gallery");
        gallery.Object.AddComponent<RawImage>(r => r.Texture = sceneTexture);
        gallery.Object.AddComponent<SniperGalleryRenderTexture>();
        var caption = UiFactory.CreateRect(gallery.Node, "Caption", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(900f, 80f));
        caption.Pivot = new Vector2(0.5f, 0f);
        var captionText = UiFactory.AddText(caption, "", 58f, Palette.Bone, bold: true);
        captionText.OutlineWidth = 4f;
        caption.Object.AddComponent(new GalleryCaption { skinNames = WeaponSkinTextures.Names });

        BuildCard(root.Node);
        BuildGallery(engine, sceneTexture);
        root.Object.AddComponent<SkinShopArrangement>();
        return root.Object.AddComponent<WeaponSkinPanel>();
    }

    private static void BuildCard(Node parent)
    {
        var card = UiFactory.CreateRect(parent, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, CardY), CardSize);
        UiFactory.AddImage(card, SpriteLibrary.Panel);

        var title = UiFactory.CreateRect(card.Node, "Title", new Vector2(0f, 1f), new Vector2(44f, -28f), new Vector2(560f, 90f));
        title.Pivot = new Vector2(0f, 1f);
        UiFactory.AddText(title, "WEAPON SKINS", 64f, Palette.Amber, TextAnchor.MiddleLeft, bold: true).OutlineWidth = 3f;

        var money = UiFactory.CreateRect(card.Node, "Money", new Vector2(1f, 1f), new Vector2(-170f, -28f), new Vector2(260f, 90f));
        money.Pivot = new Vector2(1f, 1f);
        var coin = UiFactory.CreateRect(money.Node, "Coin", new Vector2(0f, 0.5f), new Vector2(-30f, 0f), new Vector2(62f, 62f));
        UiFactory.AddImage(coin, SpriteLibrary.Coin);
        UiFactory.AddText(money, "0", 56f, Palette.AmberLight, TextAnchor.MiddleRight, bold: true);
        money.Object.AddComponent<SkinShopMoney>();

        var skins = UiFactory.CreateStretched(card.Node, "Skins");
        for (var i = 0; i < WeaponSkinTextures.Count; i++) BuildSkinButton(skins.Node, i);

        var close = UiFactory.CreateButton(card.Node, "Close", new Vector2(1f, 1f), new Vector2(-26f, -26f), new Vector2(110f, 110f), SpriteLibrary.ButtonRed, "X", 64f);
        close.GetComponent<RectNode>()!.Pivot = new Vector2(1f, 1f);
    }

    private static void BuildSkinButton(Node parent, int index)
    {
        var col = index % Columns;
        var row = index / Columns;
        var x = (col - (Columns - 1) * 0.5f) * (SkinButtonSize.X + 12f);
        var y = 190f - row * (SkinButtonSize.Y + 14f);
        var rect = UiFactory.CreateRect(parent, $"Skin{index}", new Vector2(0.5f, 0.5f), new Vector2(x, y), SkinButtonSize);
        UiFactory.AddImage(rect, SpriteLibrary.PanelDark);
        rect.Object.AddComponent<Button>();

        var swatch = UiFactory.CreateRect(rect.Node, "Swatch", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(206f, 128f));
        swatch.Pivot = new Vector2(0.5f, 1f);
        UiFactory.AddImage(swatch, Swatches.Value[index]).RaycastTarget = false;

        var name = UiFactory.CreateRect(rect.Node, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -148f), new Vector2(220f, 50f));
        name.Pivot = new Vector2(0.5f, 1f);
        var nameText = UiFactory.AddText(name, WeaponSkinTextures.Names[index].ToUpperInvariant(), 32f, Palette.Bone, bold: true);
        nameText.ShrinkToFit = true;

        var badge = UiFactory.CreateRect(rect.Node, "Badge", new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(58f, 58f));
        badge.Pivot = new Vector2(1f, 1f);
        UiFactory.AddImage(badge, SpriteLibrary.Padlock, Palette.Bone).RaycastTarget = false;
        badge.Object.AddComponent<SkinBadge>(b =>
        {
            b.lockedSprite = SpriteLibrary.Padlock;
            b.appliedSprite = SpriteLibrary.Tick;
        });

        var cost = UiFactory.CreateRect(rect.Node, "Cost", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(210f, 64f));
        cost.Pivot = new Vector2(0.5f, 0f);
        UiFactory.AddImage(cost, SpriteLibrary.Rounded, Palette.Ink.WithAlpha(0.55f)).RaycastTarget = false;
        var icon = UiFactory.CreateRect(cost.Node, "MoneyIcon", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(46f, 46f));
        UiFactory.AddImage(icon, SpriteLibrary.Coin).RaycastTarget = false;
        icon.Object.SetActive(false);
        var label = UiFactory.CreateRect(cost.Node, "Label", new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(150f, 56f));
        UiFactory.AddText(label, "...", 38f, Palette.AmberLight, bold: true).ShrinkToFit = true;

        rect.Object.AddComponent<WeaponSkinButton>();
    }

    /// <summary>The gallery: 0 backdrop (walls, stand, lamps), 1 the turning rifle; the camera beside them.</summary>
    private static void BuildGallery(Engine engine, RenderTexture sceneTexture)
    {
        var rig = engine.CreateObject("SniperGallery");
        rig.Node.Position = GalleryPosition;

        var backdrop = engine.CreateObject("Backdrop", rig.Node);
        // A small photo studio seen from the rifle's left: a back wall behind the turntable, a floor,
        // the stand, a warm key light from above the camera and a cool rim light from behind.
        var wall = new Material("GalleryWall") { Color = Color.White };
        // Nearest to the camera first (post, turntable, floor, skirting, wall): each pixel is then shaded
        // once, by the part in front, and the parts behind fail the depth test before shading.
        var walls = new MeshBuilder()
            .Box(new Vector3(0f, -0.36f, 0.1f), new Vector3(0.1f, 0.34f, 0.1f), Color.FromHex("#8a94a4"))
            .Cylinder(new Vector3(0f, -0.57f, 0.1f), 0.45f, 0.45f, 0.06f, 32, Color.FromHex("#6b5640"))
            .Box(new Vector3(0f, -0.62f, 0.1f), new Vector3(6f, 0.1f, 7f), Color.FromHex("#2f353e"))
            .Box(new Vector3(2.3f, -0.55f, 0.1f), new Vector3(0.2f, 0.1f, 7f), Color.FromHex("#3a414c"))
            .Box(new Vector3(2.4f, 0.6f, 0.1f), new Vector3(0.1f, 4f, 7f), Color.FromHex("#55606f"))
            .Build("Gallery backdrop");
        AddMesh(backdrop, "Walls", walls, wall);
        AddLight(backdrop, "Key", new Vector3(-1.3f, 1.2f, -0.8f), Color.FromHex("#ffe2b8"), 2.6f, 6f);
        AddLight(backdrop, "Fill", new Vector3(-1.4f, 0.1f, 1.2f), Color.FromHex("#c8d4ff"), 1.0f, 5f);
        AddLight(backdrop, "Rim", new Vector3(1.2f, 0.9f, 0.6f), Color.FromHex("#8fb8ff"), 1.8f, 4f);

        var weapon = engine.CreateObject("Weapon", rig.Node);
        weapon.Node.LocalPosition = new Vector3(0f, -0.1f, 0.1f);
        weapon.AddComponent(new AwardGunRotator { sniperGallery = true, rotationSpeed = RotationSpeed, rotationVector = Vector3.UnitY });
        // The rifle's pivot is near the grip; shift it so the turntable turns about the middle of the gun.
        var pivot = engine.CreateObject("Pivot", weapon.Node);
        pivot.Node.LocalPosition = new Vector3(0f, 0f, -0.32f);
        var (holder, _, _, _) = RifleModel.Build(engine, pivot.Node);
        holder.AddComponent(new GunManager { _sniperSkins = WeaponSkinTextures.All });

        var cam = engine.CreateObject("GalleryCamera", rig.Node);
        cam.Node.LocalPosition = new Vector3(-3.1f, 0.38f, 0.1f);
        cam.Node.LocalRotation = MathX.LookRotation(new Vector3(0f, -0.12f, 0.1f) - cam.Node.LocalPosition, Vector3.UnitY);
        var camera = cam.AddComponent(new Camera
        {
            FieldOfView = 32f,
            NearClip = 0.05f,
            FarClip = 20f,
            TargetTexture = sceneTexture,
            ClearMode = CameraClearMode.SolidColor,
            ClearColor = Color.FromHex("#2a3039"),
            CullingMask = 1 << GameLayers.Gallery,
            PostProcessing = false,
        });
        cam.AddComponent<SniperGalleryAspectSetter>();
        rig.AddComponent(new SniperGallery { galleryCamera = camera });
        SetLayer(rig.Node, GameLayers.Gallery);
    }

    private static void AddMesh(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = parent.Engine.CreateObject(name, parent.Node);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    private static void AddLight(SceneObject parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var obj = parent.Engine.CreateObject(name, parent.Node);
        obj.Node.LocalPosition = position;
        obj.AddComponent(new Light { Type = LightType.Point, Color = color, Intensity = intensity, Range = range });
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Object.Layer = layer;
        foreach (var child in node.Children) SetLayer(child, layer);
    }

    /// <summary>Each skin as a card picture: a strip of the skin, as it lies on the stock.</summary>
    private static readonly Lazy<Sprite[]> Swatches = new(() =>
        WeaponSkinTextures.All.Select((t, i) => new Sprite(t, $"skin-swatch-{i}", region: new PixelRegion(0, 48, t.Width, 160))).ToArray());
}

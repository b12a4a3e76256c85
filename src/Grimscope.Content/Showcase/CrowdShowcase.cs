/*
 * Fills a street with a repeatable load of walkers and props, then sets up the camera and
 * post-processing to view it. One seeded generator supplies the walkers' radius and speed first
 * and the props' places and turns after, so changing the number of walkers or the order of draws
 * also moves the props.
 */
using System.Numerics;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The frame-time benchmark scene ("--showcase crowd" in the test rig slot): the showcase street with
/// 30 walking characters of twelve parts each and 500 props, seen from above the road.
/// </summary>
public static class CrowdShowcase
{
    public const int Characters = 30;
    public const int PropCount = 500;

    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        ShowcaseKit.MeshObject(engine, "Set", ShowcaseKit.BuildSet(seed: 11), ShowcaseKit.Lit("Set", Color.White), Vector3.Zero);
        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(45f, -35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFF1DA"), Intensity = 1.05f });

        var rng = new Random(5);
        // ToArray runs the lazy query once, so walkers share these few materials and the lists can
        // be indexed.
        var skins = new[] { "#8FA27A", "#A3B08A", "#7D9070" }.Select(h => ShowcaseKit.Lit("Skin", Color.FromHex(h))).ToArray();
        var shirts = new[] { "#6B4E8C", "#8C4E4E", "#4E6B8C", "#7A7A52" }.Select(h => ShowcaseKit.Lit("Shirt", Color.FromHex(h))).ToArray();
        var pants = ShowcaseKit.Lit("Pants", Color.FromHex("#3D4A5C"));
        for (var i = 0; i < Characters; i++)
        {
            // Five columns 2 units apart and six rows 5 apart: walker 7 is in column 2, row 1, at
            // (0, 0, -9).
            var center = new Vector3(-4f + (i % 5) * 2f, 0, -14f + (i / 5) * 5f);
            // Three skins against four shirts give twelve pairings before one repeats.
            var c = ShowcaseKit.BuildCharacter(engine, $"Walker {i}", center, skins[i % skins.Length], shirts[i % shirts.Length], pants);
            c.AddComponent(new ShowcaseWalker { center = center, radius = 1f + (float)rng.NextDouble(), speed = 0.8f + (float)rng.NextDouble(), phase = i * 0.7f });
        }

        var (crate, barrel, rock) = ShowcaseKit.Props();
        var meshes = new[] { crate, barrel, rock };
        var mats = new[] { ShowcaseKit.Lit("Crate", Color.White), ShowcaseKit.Lit("Barrel", Color.White), ShowcaseKit.Lit("Rock", Color.White) };
        for (var i = 0; i < PropCount; i++)
        {
            // Even props go left and odd ones right, 4.5 to 16.5 units from the centre line, which
            // keeps their origins out of the middle strip. Since i % 3 picks the mesh, each kind
            // lands on both sides.
            var side = i % 2 == 0 ? -1 : 1;
            var pos = new Vector3(side * (4.5f + (float)rng.NextDouble() * 12f), 0, -40f + (float)rng.NextDouble() * 80f);
            var prop = ShowcaseKit.MeshObject(engine, "Prop", meshes[i % 3], mats[i % 3], pos);
            prop.Node.Rotation = MathX.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
        }

        // No position is set on this object; the viewpoint is given to the virtual camera below, 9
        // units up and looking along +Z down at the walkers.
        var main = scene.Create("Main camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { FieldOfView = 60f, ClearColor = Color.FromHex("#5B7FA8") });
        main.AddComponent(new CameraBrain());
        var view = scene.Create("Crowd camera");
        view.Node.Position = new Vector3(0f, 9f, -26f);
        view.Node.LookAt(new Vector3(0f, 0f, -4f));
        view.AddComponent(new VirtualCamera { FieldOfView = 60f });
        scene.Create("Looks").AddComponent(new PostProcessVolume { Profile = PostProcessProfile.Normal });
    }
}

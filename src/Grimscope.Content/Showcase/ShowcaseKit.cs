/*
 * Builds low-poly geometry in code and wraps it in scene objects. BuildSet merges the scenery into
 * one mesh that the caller has to place, while BuildCharacter assembles a hierarchy of separate
 * parts through MeshObject, so that limbs can turn. The character and prop meshes are kept in
 * static fields, made on first use and shared afterwards, so changing such a mesh shows on its
 * other users too. ShowcaseWalker finds the character's limbs by the names and nesting set here.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Showcase;

/// <summary>Shared pieces of the rendering showcases: the low-poly set, a twelve-part character and props.</summary>
internal static class ShowcaseKit
{
    public static Material Lit(string name, Color color) => new(name) { Color = color };

    public static MeshRenderer AddMesh(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });

    /// <summary>
    /// The position is local to the parent; the renderer made by AddMesh stays on the object, and
    /// the object is returned so that further parts can hang from its node.
    /// </summary>
    public static SceneObject MeshObject(Engine engine, string name, Mesh mesh, Material material, Vector3 position, Node? parent = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Node.LocalPosition = position;
        AddMesh(obj, mesh, material);
        return obj;
    }

    /// <summary>Ground, road, houses, trees and a fence merged into one static mesh: one draw call for the whole set.</summary>
    public static Mesh BuildSet(int seed)
    {
        // The same seed gives the same set. Houses and trees draw from one sequence, so an added
        // or removed draw changes what comes after it.
        var rng = new Random(seed);
        var b = new MeshBuilder();
        var grass = Color.FromHex("#5E8C3A");
        var dirt = Color.FromHex("#7A6142");
        // The ground's top is at y 0. The road's top lies at 0.03 and the dashes span 0.03 to
        // 0.05, so the layers do not share a surface and flicker.
        b.Box(new Vector3(0, -0.25f, 0), new Vector3(120, 0.5f, 120), dirt, grass);
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(6, 0.04f, 120), Color.FromHex("#555555"), Color.FromHex("#4A4A4E"));
        for (var z = -55; z <= 55; z += 6) b.Box(new Vector3(0, 0.04f, z), new Vector3(0.25f, 0.02f, 2.5f), Color.White, Color.FromHex("#E8E2C8"));
        var walls = new[] { "#C9B79C", "#A7B7C2", "#B48A6E", "#D8D0C0" };
        var roofs = new[] { "#8E3B2E", "#4B5A6B", "#6B4A3A" };
        for (var i = 0; i < 8; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            // The upper bound of Next is exclusive, so houses stand 11 to 15 from the middle and
            // are 6 to 8 wide, which keeps walls at least 7 away from the centre line. Sides
            // alternate, leaving 22 between neighbours on one side.
            var pos = new Vector3(side * (11 + rng.Next(0, 5)), 0, -40 + i * 11);
            var size = new Vector3(6 + rng.Next(0, 3), 3.5f + rng.Next(0, 3), 6 + rng.Next(0, 3));
            b.Box(pos + new Vector3(0, size.Y / 2, 0), size, Color.FromHex(walls[i % walls.Length]));
            // A four-sided cylinder with top radius 0 is a pyramid, turned 45 degrees to line up
            // with the walls. For a 6 by 6 house the corner radius is 4.5, a half side of about
            // 3.18 against 3 of wall, which gives small eaves. ResetTransform keeps the door and
            // window out of this transform.
            b.At(pos + new Vector3(0, size.Y, 0), MathX.Euler(0, 45, 0), new Vector3(size.X * 0.75f, 1, size.Z * 0.75f))
                .Cylinder(Vector3.Zero, 1f, 0f, 2.5f, 4, Color.FromHex(roofs[i % roofs.Length]), caps: true).ResetTransform();
            // Negating the side picks the wall that faces the road; the door is centred on that
            // wall's surface, so half its thickness sticks out.
            b.Box(pos + new Vector3(-side * size.X / 2, 1.1f, 0), new Vector3(0.1f, 2.2f, 1.2f), Color.FromHex("#3B2A1E"));
            b.Box(pos + new Vector3(-side * size.X / 2, size.Y * 0.65f, size.Z * 0.25f), new Vector3(0.1f, 1f, 1f), Color.FromHex("#E8D27A"));
        }
        for (var i = 0; i < 40; i++)
        {
            // Trees stay 20 to 55 from the middle, beyond the houses and inside the ground's edge
            // at 60.
            var x = (rng.NextDouble() < 0.5 ? -1 : 1) * (20 + (float)rng.NextDouble() * 35);
            var z = -55 + (float)rng.NextDouble() * 110;
            var h = 2f + (float)rng.NextDouble() * 3f;
            b.Cylinder(new Vector3(x, 0, z), 0.25f, 0.2f, h * 0.4f, 5, Color.FromHex("#5B4030"));
            // The crown starts below the trunk's top so that no gap shows: with h at 4 the trunk
            // ends at 1.6 and the crown runs from 1.4 to 5.4.
            b.Cylinder(new Vector3(x, h * 0.35f, z), 1.3f + (float)rng.NextDouble(), 0f, h, 6, Color.FromHex(rng.NextDouble() < 0.5 ? "#2F5E2E" : "#3E7034"));
        }
        for (var z = -30; z <= 30; z += 2)
        {
            b.Box(new Vector3(-5.5f, 0.5f, z), new Vector3(0.15f, 1f, 0.15f), Color.FromHex("#8A6A4A"));
            // Posts are 2 apart, so a rail of length 2 centred 1 further on reaches the next post.
            b.Box(new Vector3(-5.5f, 0.75f, z + 1), new Vector3(0.08f, 0.12f, 2f), Color.FromHex("#9C7B58"));
        }
        return b.Build("Showcase set");
    }

    private static Mesh? _head, _torso, _hips, _upperArm, _lowerArm, _upperLeg, _lowerLeg, _hat;

    /// <summary>A character of twelve parts: hips, torso, head, hat, two upper and lower arms, two upper and lower legs.</summary>
    public static SceneObject BuildCharacter(Engine engine, string name, Vector3 position, Material skin, Material shirt, Material pants, Node? parent = null)
    {
        // Limb boxes hang below their origin, which puts the pivot at the shoulder, elbow, hip or
        // knee. White leaves the colour to the material passed in; the hat brings its own grey.
        _head ??= new MeshBuilder().Sphere(new Vector3(0, 0.16f, 0), 0.16f, 4, 6, Color.White).Build("Head");
        _hat ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.2f, 0.12f, 0.12f, 6, Color.FromHex("#3A3A3A")).Build("Hat");
        _torso ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.2f, 0.26f, 0.6f, 6, Color.White).Build("Torso");
        _hips ??= new MeshBuilder().Box(new Vector3(0, -0.08f, 0), new Vector3(0.38f, 0.18f, 0.22f), Color.White).Build("Hips");
        _upperArm ??= new MeshBuilder().Box(new Vector3(0, -0.15f, 0), new Vector3(0.11f, 0.32f, 0.11f), Color.White).Build("UpperArm");
        _lowerArm ??= new MeshBuilder().Box(new Vector3(0, -0.14f, 0), new Vector3(0.09f, 0.3f, 0.09f), Color.White).Build("LowerArm");
        _upperLeg ??= new MeshBuilder().Box(new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.42f, 0.14f), Color.White).Build("UpperLeg");
        _lowerLeg ??= new MeshBuilder().Box(new Vector3(0, -0.2f, 0.02f), new Vector3(0.12f, 0.42f, 0.16f), Color.White).Build("LowerLeg");

        var root = engine.CreateObject(name, parent);
        root.Node.LocalPosition = position;
        // With the hips at 0.95 the soles come out at 0: 0.95 - 0.12 - 0.42 - 0.41.
        var hips = MeshObject(engine, "Hips", _hips, pants, new Vector3(0, 0.95f, 0), root.Node);
        var torso = MeshObject(engine, "Torso", _torso, shirt, new Vector3(0, 0f, 0), hips.Node);
        var head = MeshObject(engine, "Head", _head, skin, new Vector3(0, 0.62f, 0), torso.Node);
        MeshObject(engine, "Hat", _hat, pants, new Vector3(0, 0.27f, 0), head.Node);
        foreach (var side in new[] { -1, 1 })
        {
            var s = side < 0 ? "L" : "R";
            var upperArm = MeshObject(engine, "UpperArm" + s, _upperArm, shirt, new Vector3(side * 0.3f, 0.55f, 0), torso.Node);
            MeshObject(engine, "LowerArm" + s, _lowerArm, skin, new Vector3(0, -0.3f, 0), upperArm.Node);
            var upperLeg = MeshObject(engine, "UpperLeg" + s, _upperLeg, pants, new Vector3(side * 0.11f, -0.12f, 0), hips.Node);
            MeshObject(engine, "LowerLeg" + s, _lowerLeg, pants, new Vector3(0, -0.42f, 0), upperLeg.Node);
        }
        return root;
    }

    private static Mesh? _crate, _barrel, _rock;

    /// <summary>
    /// Crate and barrel stand on their origin, while the rock reaches below it and looks half
    /// buried.
    /// </summary>
    public static (Mesh Crate, Mesh Barrel, Mesh Rock) Props()
    {
        _crate ??= new MeshBuilder().Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#A0784A"), Color.FromHex("#B98C58")).Build("Crate");
        _barrel ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.35f, 0.35f, 0.95f, 8, Color.FromHex("#8C2F23")).Build("Barrel");
        _rock ??= new MeshBuilder().Sphere(new Vector3(0, 0.2f, 0), 0.45f, 3, 5, Color.FromHex("#8A8A86")).Build("Rock");
        return (_crate, _barrel, _rock);
    }
}

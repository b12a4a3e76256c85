/*
 * Turns a prop kind and an optional paint into what a level needs to place that prop. Shape is the
 * way in: it picks the row for the kind, takes the mesh from TownKit or from a private builder
 * below, and pairs it with a surface and a box. The private builders fill a fresh MeshBuilder with
 * boxes and cylinders, measured from an origin at the prop's foot with Y up, and build it under a
 * name. No mesh is kept between calls, so a caller that wants one mesh for many props has to hold
 * on to it.
 */
using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// The shootable props of every level: for each <see cref="PropKind"/> its mesh (paint where it has one),
/// the surface it sounds like when hit, and the collider box (centre above its foot, full size).
/// </summary>
internal static class PropKit
{
    /// <summary>
    /// Centre and Size are typed by hand in Shape, not measured from the mesh, so resizing a prop
    /// means changing both. The centre is mostly half the height, which rests the box on the
    /// ground: the drum's 0.45 and 0.9 span 0 to 0.9. The generator's 0.9 and 1.4 span 0.2 to 1.6
    /// instead.
    /// </summary>
    public readonly record struct PropShape(Mesh Mesh, SurfaceType Surface, Vector3 Centre, Vector3 Size);

    /// <summary>
    /// A null paint falls back to the colour in the kind's row; kinds whose mesh takes no paint,
    /// such as the bin or the cone, ignore the argument. A new PropKind needs a row here, or the
    /// call throws.
    /// </summary>
    public static PropShape Shape(PropKind kind, Color? paint) => kind switch
    {
        PropKind.Crate => new(TownKit.Crate(paint ?? Color.FromHex("#2F6FB0")), SurfaceType.Plastic, new(0f, 0.3f, 0f), new(0.8f, 0.6f, 0.55f)),
        PropKind.Drum => new(TownKit.Drum(paint ?? Color.FromHex("#8C3A25")), SurfaceType.Metal, new(0f, 0.45f, 0f), new(0.6f, 0.9f, 0.6f)),
        PropKind.Bin => new(TownKit.Bin(), SurfaceType.Plastic, new(0f, 0.5f, 0f), new(0.6f, 1f, 0.7f)),
        PropKind.Sandbags => new(TownKit.Sandbags(), SurfaceType.Soil, new(0f, 0.36f, 0f), new(2.3f, 0.72f, 0.45f)),
        PropKind.Barrier => new(TownKit.Barrier(), SurfaceType.Concrete, new(0f, 0.35f, 0f), new(2f, 0.7f, 0.6f)),
        PropKind.Car => new(TownKit.Car(paint ?? Color.FromHex("#8C2F2B")), SurfaceType.Metal, new(0f, 0.75f, 0f), new(1.8f, 1.5f, 4f)),
        PropKind.Generator => new(TownKit.Generator(), SurfaceType.Metal, new(0f, 0.9f, 0f), new(1.2f, 1.4f, 2.5f)),
        PropKind.HayBale => new(HayBale(), SurfaceType.Soil, new(0f, 0.6f, 0f), new(1.2f, 1.2f, 1.5f)),
        PropKind.Tractor => new(Tractor(paint ?? Color.FromHex("#B8322A")), SurfaceType.Metal, new(0f, 1.1f, 0f), new(1.9f, 2.2f, 3.4f)),
        PropKind.Gravestone => new(Gravestone(paint ?? Color.FromHex("#8E8C86")), SurfaceType.Concrete, new(0f, 0.5f, 0f), new(0.7f, 1f, 0.25f)),
        PropKind.Container => new(Container(paint ?? Color.FromHex("#2C6E8F")), SurfaceType.Metal, new(0f, 1.3f, 0f), new(2.45f, 2.6f, 6.1f)),
        PropKind.FuelPump => new(FuelPump(paint ?? Color.FromHex("#C23A2C")), SurfaceType.Metal, new(0f, 0.8f, 0f), new(0.8f, 1.6f, 0.5f)),
        PropKind.Cone => new(Cone(), SurfaceType.Plastic, new(0f, 0.35f, 0f), new(0.4f, 0.7f, 0.4f)),
        PropKind.WaterTank => new(WaterTank(paint ?? Color.FromHex("#3C7FB5")), SurfaceType.Plastic, new(0f, 0.6f, 0f), new(1f, 1.2f, 1f)),
        PropKind.Bollard => new(Bollard(), SurfaceType.Metal, new(0f, 0.4f, 0f), new(0.4f, 0.8f, 0.4f)),
        PropKind.Pallet => new(Pallet(), SurfaceType.Soil, new(0f, 0.35f, 0f), new(1.2f, 0.7f, 1f)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No shape for this prop."),
    };

    private static Mesh HayBale()
    {
        var b = new MeshBuilder();
        var straw = Color.FromHex("#C9A54E");
        // A cylinder grows up from its base point, so starting at -0.75 centres the 1.5 length on
        // the pivot before the quarter turn lays it along Z. The pivot is one radius up, so the
        // bale rests on the ground.
        b.At(new Vector3(0f, 0.6f, 0f), MathX.Euler(90f, 0f, 0f)).Cylinder(new Vector3(0f, -0.75f, 0f), 0.6f, 0.6f, 1.5f, 10, straw).ResetTransform();
        // Thinner but 0.04 longer than the straw, so only its two ends show, as darker discs 0.02
        // proud of the bale.
        b.At(new Vector3(0f, 0.6f, 0f), MathX.Euler(90f, 0f, 0f)).Cylinder(new Vector3(0f, -0.77f, 0f), 0.45f, 0.45f, 1.54f, 10, Color.FromHex("#B08C3C")).ResetTransform();
        return b.Build("Hay bale");
    }

    private static Mesh Tractor(Color paint)
    {
        var b = new MeshBuilder();
        var tyre = Color.FromHex("#1C1C1E");
        b.Box(new Vector3(0f, 1.0f, 0.6f), new Vector3(1.1f, 0.9f, 2f), paint);
        b.Box(new Vector3(0f, 1.7f, -0.8f), new Vector3(1.3f, 1.4f, 1.3f), Color.FromHex("#2E3C4C"));
        b.Box(new Vector3(0f, 2.45f, -0.8f), new Vector3(1.45f, 0.1f, 1.45f), paint);
        b.Cylinder(new Vector3(0.3f, 1.4f, 1.3f), 0.06f, 0.06f, 1.2f, 6, Color.FromHex("#3A3A3A"));
        foreach (var side in new[] { -1f, 1f })
        {
            // The turn about Z points the axle along X, and each wheel's centre height equals its
            // radius (0.75 here, 0.45 in front), so all four touch the ground.
            b.At(new Vector3(side * 0.85f, 0.75f, -0.9f), MathX.Euler(0f, 0f, 90f)).Cylinder(new Vector3(0f, -0.2f, 0f), 0.75f, 0.75f, 0.4f, 10, tyre).ResetTransform();
            b.At(new Vector3(side * 0.75f, 0.45f, 1.2f), MathX.Euler(0f, 0f, 90f)).Cylinder(new Vector3(0f, -0.15f, 0f), 0.45f, 0.45f, 0.3f, 8, tyre).ResetTransform();
        }
        return b.Build("Tractor");
    }

    private static Mesh Gravestone(Color stone)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.42f, 0f), new Vector3(0.62f, 0.84f, 0.18f), stone);
        // The radius is half the slab's width and the centre lies on its top edge, so the upper
        // half rounds off the head while the lower half stays hidden in the stone.
        b.At(new Vector3(0f, 0.84f, 0f), MathX.Euler(90f, 0f, 0f)).Cylinder(new Vector3(0f, -0.09f, 0f), 0.31f, 0.31f, 0.18f, 8, stone).ResetTransform();
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.75f, 0.1f, 0.3f), Color.Lerp(stone, Color.Black, 0.25f));
        return b.Build("Gravestone");
    }

    private static Mesh Container(Color paint)
    {
        var b = new MeshBuilder();
        var dark = Color.Lerp(paint, Color.Black, 0.3f);
        b.Box(new Vector3(0f, 1.3f, 0f), new Vector3(2.44f, 2.6f, 6.06f), paint);
        // Thirteen ribs a side, from -2.7 to 2.7. The limit is 2.71 because adding 0.45 in floats
        // may land slightly past 2.7 and lose the last one.
        for (var z = -2.7f; z <= 2.71f; z += 0.45f)
            foreach (var side in new[] { -1f, 1f })
                b.Box(new Vector3(side * 1.23f, 1.3f, z), new Vector3(0.04f, 2.4f, 0.16f), dark);
        // Only the +Z end gets this panel; it stands 0.03 proud of the wall at 3.03, so the two
        // faces don't flicker.
        b.Box(new Vector3(0f, 1.3f, 3.04f), new Vector3(2.3f, 2.4f, 0.04f), dark);
        return b.Build("Container");
    }

    private static Mesh FuelPump(Color paint)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.8f, 1.6f, 0.5f), paint);
        b.Box(new Vector3(0f, 1.2f, 0.26f), new Vector3(0.5f, 0.3f, 0.02f), Color.FromHex("#1E2A33"));
        b.Box(new Vector3(0f, 1.62f, 0f), new Vector3(0.86f, 0.08f, 0.56f), Color.FromHex("#E8E0C8"));
        b.Box(new Vector3(0.42f, 0.9f, 0f), new Vector3(0.06f, 0.5f, 0.12f), Color.FromHex("#2A2A2A"));
        return b.Build("Fuel pump");
    }

    private static Mesh Cone()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f), Color.FromHex("#E0641E"));
        b.Cylinder(new Vector3(0f, 0.04f, 0f), 0.16f, 0.03f, 0.66f, 8, Color.FromHex("#F07A22"));
        b.Cylinder(new Vector3(0f, 0.32f, 0f), 0.1f, 0.085f, 0.1f, 8, Color.FromHex("#F2F2EA"));
        return b.Build("Traffic cone");
    }

    private static Mesh WaterTank(Color plastic)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.6f, 0f), new Vector3(1f, 1.2f, 1f), plastic);
        // Wider than the tank by 0.02 on each side, so the band shows all round.
        b.Box(new Vector3(0f, 0.6f, 0f), new Vector3(1.04f, 0.06f, 1.04f), Color.FromHex("#9AA3AB"));
        b.Cylinder(new Vector3(0f, 1.2f, 0f), 0.18f, 0.18f, 0.1f, 8, Color.Lerp(plastic, Color.Black, 0.3f));
        return b.Build("Water tank");
    }

    private static Mesh Bollard()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.18f, 0.16f, 0.7f, 8, Color.FromHex("#2C3036"));
        b.Cylinder(new Vector3(0f, 0.7f, 0f), 0.22f, 0.12f, 0.12f, 8, Color.FromHex("#2C3036"));
        return b.Build("Bollard");
    }

    private static Mesh Pallet()
    {
        var b = new MeshBuilder();
        // Layers are 0.1 thick at a spacing of 0.14, which leaves gaps of 0.04; each is 8% whiter
        // than the one below.
        for (var i = 0; i < 3; i++) b.Box(new Vector3(0f, 0.06f + i * 0.14f, 0f), new Vector3(1.2f, 0.1f, 1f), Color.Lerp(TownKit.Wood, Color.White, i * 0.08f));
        b.Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.1f, 0.3f, 0.9f), Color.FromHex("#D8CBA8"));
        return b.Build("Pallet of sacks");
    }
}

/*
 * Builds town scenery out of boxes, cylinders and single faces, in two ways. House, Tower,
 * LampPost, Fence and Tree add to a builder the caller owns, at a given place, so many pieces can
 * end up in one mesh. Car, Generator and the smaller props make their own builder and return a
 * finished mesh standing on the origin, which PropKit pairs with a collider. Glowing panes and
 * bulbs go to a second builder, so that the caller can draw them apart from the rest. Sloped faces
 * pass through QuadOut and TriangleOut, which settle the winding from a point inside the piece.
 */
using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels;

/// <summary>
/// Low-poly pieces of a small town, built by code: gabled houses with doors and windows, lamp posts,
/// a hatchback, a trailer generator, crates, drums, bins, sandbags, barriers, a bus shelter, picket
/// fences and trees. Faces are wound from a point known to be outside, so a piece never shows its back.
/// </summary>
internal static class TownKit
{
    public static readonly Color Asphalt = Color.FromHex("#34363B");
    public static readonly Color Pavement = Color.FromHex("#7C7872");
    public static readonly Color Curb = Color.FromHex("#A29C92");
    public static readonly Color Grass = Color.FromHex("#45522F");
    public static readonly Color Dirt = Color.FromHex("#4E3F2E");
    /// <summary>
    /// Shared by the fence rails here and the pallet in PropKit, so a new shade changes both.
    /// </summary>
    public static readonly Color Wood = Color.FromHex("#7A5A3C");
    public static readonly Color DarkWindow = Color.FromHex("#29313D");
    /// <summary>
    /// Colours whatever goes to the glow builders: lit panes in House and Tower, and the lamp's
    /// bulb.
    /// </summary>
    public static readonly Color WarmWindow = Color.FromHex("#FFC56B");

    /// <summary>A triangle whose front faces away from <paramref name="inside"/>.</summary>
    public static MeshBuilder TriangleOut(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Color color)
    {
        // Only the sign of the dot product matters, so the normal is left unscaled. For (0,0,0),
        // (1,0,0), (0,1,0) it is (0,0,1): with the inside point at (0,0,-1) the dot is 1 and the
        // order stays, with it at (0,0,1) the dot is -1 and the last two corners swap. A dot of
        // zero, as for a flat sliver, keeps the order given.
        var normal = Vector3.Cross(p1 - p0, p2 - p0);
        var centre = (p0 + p1 + p2) / 3f;
        return Vector3.Dot(normal, centre - inside) >= 0f ? b.Triangle(p0, p1, p2, color) : b.Triangle(p0, p2, p1, color);
    }

    /// <summary>A four-cornered face (corners in order round its edge) facing away from <paramref name="inside"/>.</summary>
    public static MeshBuilder QuadOut(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside, Color color) =>
        b.TriangleOut(p0, p1, p2, inside, color).TriangleOut(p0, p2, p3, inside, color);

    /// <summary>
    /// A house whose front faces the street along <paramref name="facingX"/> (-1 or 1): walls, a gable roof
    /// with its ridge along the street, a chimney, a door, and windows that go to <paramref name="windows"/>
    /// (dark) or <paramref name="litWindows"/> (warm, drawn glowing) as <paramref name="lit"/> says.
    /// </summary>
    public static void House(MeshBuilder b, MeshBuilder litWindows, Vector3 baseCentre, Vector3 size, float facingX, Color wall, Color roof, Func<int, bool> lit)
    {
        // baseCentre is the middle of the footprint at ground level, so the wall box is lifted by
        // half its height.
        var h = size / 2f;
        var c = baseCentre + new Vector3(0f, h.Y, 0f);
        b.Box(c, size, wall);
        // A darker plinth, 0.3 high and 0.06 out from the walls on each side.
        b.Box(baseCentre + new Vector3(0f, 0.15f, 0f), new Vector3(size.X + 0.12f, 0.3f, size.Z + 0.12f), Color.Lerp(wall, Color.Black, 0.35f));

        // Gable roof, ridge along Z, a little overhang.
        var eaveY = baseCentre.Y + size.Y;
        // The roof rises by 45% of the width but at most 3.2: a house 6 wide gets 2.7, one 8 wide
        // would get 3.6 and is held to 3.2.
        var ridgeY = eaveY + MathF.Min(size.X * 0.45f, 3.2f);
        var o = 0.45f;
        var x0 = baseCentre.X - h.X - o;
        var x1 = baseCentre.X + h.X + o;
        var z0 = baseCentre.Z - h.Z - o;
        var z1 = baseCentre.Z + h.Z + o;
        // Reference point for the winding of slopes and gables. It has to stay under the ridge, so
        // the roof must rise more than 0.3, which any width above about 0.67 gives.
        var inside = new Vector3(baseCentre.X, eaveY + 0.3f, baseCentre.Z);
        var ridge0 = new Vector3(baseCentre.X, ridgeY, z0);
        var ridge1 = new Vector3(baseCentre.X, ridgeY, z1);
        var roofLight = roof;
        var roofDark = Color.Lerp(roof, Color.Black, 0.18f);
        // The corners run round the edge, along the ridge and back along the eave, as QuadOut
        // needs. The slope towards the street keeps the full roof colour and the other is 18%
        // darker. The eave hangs 0.2 below the wall top because the slope carries on past the
        // wall.
        b.QuadOut(ridge0, ridge1, new Vector3(x0, eaveY - 0.2f, z1), new Vector3(x0, eaveY - 0.2f, z0), inside, facingX < 0 ? roofLight : roofDark);
        b.QuadOut(ridge0, ridge1, new Vector3(x1, eaveY - 0.2f, z1), new Vector3(x1, eaveY - 0.2f, z0), inside, facingX > 0 ? roofLight : roofDark);
        var gz0 = baseCentre.Z - h.Z;
        var gz1 = baseCentre.Z + h.Z;
        // The gables stand in the wall planes, not at the overhang, and their tips stop 0.1 short
        // of the ridge to stay beneath the roof.
        b.TriangleOut(new Vector3(baseCentre.X - h.X, eaveY, gz0), new Vector3(baseCentre.X + h.X, eaveY, gz0), new Vector3(baseCentre.X, ridgeY - 0.1f, gz0), inside, wall);
        b.TriangleOut(new Vector3(baseCentre.X - h.X, eaveY, gz1), new Vector3(baseCentre.X + h.X, eaveY, gz1), new Vector3(baseCentre.X, ridgeY - 0.1f, gz1), inside, wall);
        // Placed on the slope away from the street, with its top 0.6 above the ridge.
        b.Box(new Vector3(baseCentre.X - facingX * h.X * 0.4f, ridgeY - 0.2f, baseCentre.Z + h.Z * 0.5f), new Vector3(0.6f, 1.6f, 0.6f), Color.FromHex("#5C3B30"));

        // Street front: a door and two rows of windows.
        var frontX = baseCentre.X + facingX * (h.X + 0.03f);
        b.Box(new Vector3(frontX, baseCentre.Y + 1.05f, baseCentre.Z), new Vector3(0.08f, 2.1f, 1.1f), Color.FromHex("#3B2A1E"));
        b.Box(new Vector3(frontX + facingX * 0.25f, baseCentre.Y + 0.1f, baseCentre.Z), new Vector3(0.6f, 0.2f, 1.5f), Color.FromHex("#6F6A62"));
        // Numbers the panes for lit, which is asked once per pane: 0 and 1 are the lower ones at
        // -Z and +Z, 2 and 3 the upper ones, 4 the one above the door. Changing the loop order
        // changes which windows glow.
        var index = 0;
        // The upper row is centred 4.3 above the base, so only walls higher than 5.8 get it;
        // exactly 5.8 still gives one row.
        var rows = size.Y > 5.8f ? 2 : 1;
        for (var row = 0; row < rows; row++)
        {
            var y = baseCentre.Y + (row == 0 ? 1.6f : 4.3f);
            // Steps from -1 to 1 and skips 0, where the door stands.
            for (var col = -1; col <= 1; col += 2)
            {
                var z = baseCentre.Z + col * h.Z * 0.55f;
                var pane = lit(index++) ? litWindows : b;
                // The frame goes to b even when the pane glows. It is 0.1 larger than the pane all
                // round, and the pane sits 0.02 further out so that it isn't hidden.
                b.Box(new Vector3(frontX, y, z), new Vector3(0.1f, 1.25f, 1.15f), Color.FromHex("#E6DDCB"));
                // The colour follows from which builder was picked, so b and litWindows must be
                // different objects; with the same one, lit panes would come out dark.
                pane.Box(new Vector3(frontX + facingX * 0.02f, y, z), new Vector3(0.1f, 1.05f, 0.95f), pane == b ? DarkWindow : WarmWindow);
            }
            if (row == 1)
            {
                var pane = lit(index++) ? litWindows : b;
                pane.Box(new Vector3(frontX + facingX * 0.02f, y, baseCentre.Z), new Vector3(0.1f, 0.9f, 0.8f), pane == b ? DarkWindow : WarmWindow);
            }
        }
    }

    /// <summary>A flat-roofed corner block with a parapet and a water tank: the sniper's perch.</summary>
    public static void Tower(MeshBuilder b, MeshBuilder litWindows, Vector3 baseCentre, Vector3 size)
    {
        var brick = Color.FromHex("#7A4536");
        var trim = Color.FromHex("#B9A58C");
        b.Box(baseCentre + new Vector3(0f, size.Y / 2f, 0f), size, brick);
        var top = baseCentre.Y + size.Y;
        // Slightly smaller than the block and raised to 0.05 above its top, so the roof colour
        // covers the brick without sharing its plane.
        b.Box(new Vector3(baseCentre.X, top + 0.02f, baseCentre.Z), new Vector3(size.X - 0.1f, 0.06f, size.Z - 0.1f), Color.FromHex("#4B4744"));
        var hx = size.X / 2f;
        var hz = size.Z / 2f;
        // Each parapet wall is moved in by half its 0.3 thickness, which keeps its outer face
        // flush with the brick below.
        b.Box(new Vector3(baseCentre.X, top + 0.45f, baseCentre.Z - hz + 0.15f), new Vector3(size.X, 0.9f, 0.3f), trim);
        b.Box(new Vector3(baseCentre.X, top + 0.45f, baseCentre.Z + hz - 0.15f), new Vector3(size.X, 0.9f, 0.3f), trim);
        b.Box(new Vector3(baseCentre.X - hx + 0.15f, top + 0.45f, baseCentre.Z), new Vector3(0.3f, 0.9f, size.Z), trim);
        b.Box(new Vector3(baseCentre.X + hx - 0.15f, top + 0.45f, baseCentre.Z), new Vector3(0.3f, 0.9f, size.Z), trim);
        // The storeys are fixed and don't follow size: panes centre at 1.8, 5.1 and 8.4 above the
        // base and the highest ends at 9.1, so the block has to be taller than that. Three columns
        // 2.6 apart likewise need sides of at least 6.3.
        for (var floor = 0; floor < 3; floor++)
        {
            var y = baseCentre.Y + 1.8f + floor * 3.3f;
            b.Box(new Vector3(baseCentre.X, y - 0.85f, baseCentre.Z), new Vector3(size.X + 0.1f, 0.15f, size.Z + 0.1f), trim);
            for (var i = -1; i <= 1; i++)
            {
                // Lights one pane per floor on the +X side: i is 0 on floor 0, -1 on floor 1 and 1
                // on floor 2. For floor 0 and i = -1 the remainder is -1, not 2, which still
                // counts as dark. The +Z side has a single lit pane, in the middle of floor 1.
                var lit = (floor + i) % 3 == 0;
                (lit ? litWindows : b).Box(new Vector3(baseCentre.X + hx + 0.03f, y, baseCentre.Z + i * 2.6f), new Vector3(0.1f, 1.4f, 1.1f), lit ? WarmWindow : DarkWindow);
                (floor == 1 && i == 0 ? litWindows : b).Box(new Vector3(baseCentre.X + i * 2.6f, y, baseCentre.Z + hz + 0.03f), new Vector3(1.1f, 1.4f, 0.1f), floor == 1 && i == 0 ? WarmWindow : DarkWindow);
            }
        }
        // Water tank on legs at the back corner.
        var tank = new Vector3(baseCentre.X - hx + 1.8f, top, baseCentre.Z - hz + 1.8f);
        // Legs 2 high carry the tank, whose base below starts at that same height.
        foreach (var (dx, dz) in new[] { (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f) })
            b.Box(tank + new Vector3(dx, 1f, dz), new Vector3(0.12f, 2f, 0.12f), Color.FromHex("#3A3A3A"));
        b.Cylinder(tank + new Vector3(0f, 2f, 0f), 1.1f, 1.1f, 1.8f, 8, Color.FromHex("#6E5A48"));
        b.Cylinder(tank + new Vector3(0f, 3.8f, 0f), 1.2f, 0.1f, 0.7f, 8, Color.FromHex("#4A3B30"));
    }

    /// <summary>A lamp post at the origin, its arm reaching along +X; the bulb goes to <paramref name="glow"/>.</summary>
    public static void LampPost(MeshBuilder b, MeshBuilder glow, Vector3 at, float armX)
    {
        var iron = Color.FromHex("#2C3036");
        b.Cylinder(at, 0.16f, 0.16f, 0.35f, 6, iron);
        b.Cylinder(at, 0.07f, 0.06f, 4.6f, 6, iron);
        // The arm is always 1.2 long and armX only moves its centre, so armX is meant to be -1 or
        // 1. At 1 it runs from -0.05 to 1.15, just through the post.
        b.Box(at + new Vector3(armX * 0.55f, 4.55f, 0f), new Vector3(1.2f, 0.07f, 0.07f), iron);
        b.Cylinder(at + new Vector3(armX * 1.1f, 4.25f, 0f), 0.22f, 0.08f, 0.28f, 6, iron);
        // Its top reaches 0.01 into the shade, which starts at 4.25, so no gap shows between them.
        glow.Cylinder(at + new Vector3(armX * 1.1f, 4.12f, 0f), 0.15f, 0.15f, 0.14f, 6, WarmWindow);
    }

    /// <summary>
    /// A point 0.07 below the bulb's underside. It repeats the 1.1 reach used in LampPost, so the
    /// two must change together and be called with the same at and armX.
    /// </summary>
    public static Vector3 LampBulb(Vector3 at, float armX) => at + new Vector3(armX * 1.1f, 4.05f, 0f);

    /// <summary>A small hatchback, nose along +Z, wheels on the ground.</summary>
    public static Mesh Car(Color paint)
    {
        var b = new MeshBuilder();
        var glass = Color.FromHex("#2E3C4C");
        var tyre = Color.FromHex("#1C1C1E");
        b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.75f, 0.62f, 3.9f), paint);
        // Windscreen, roof and rear window reuse each other's edge corners, and the side windows
        // in the loop reuse them again; move a corner in one and a gap opens unless the others
        // follow. The point at height 0.9 is inside the car, below all these faces.
        b.QuadOut(new Vector3(-0.8f, 0.93f, 1.0f), new Vector3(0.8f, 0.93f, 1.0f), new Vector3(0.7f, 1.45f, 0.35f), new Vector3(-0.7f, 1.45f, 0.35f), new Vector3(0f, 0.9f, 0f), glass);
        b.QuadOut(new Vector3(-0.7f, 1.45f, 0.35f), new Vector3(0.7f, 1.45f, 0.35f), new Vector3(0.72f, 1.45f, -1.2f), new Vector3(-0.72f, 1.45f, -1.2f), new Vector3(0f, 0.9f, 0f), paint);
        b.QuadOut(new Vector3(-0.72f, 1.45f, -1.2f), new Vector3(0.72f, 1.45f, -1.2f), new Vector3(0.82f, 0.93f, -1.85f), new Vector3(-0.82f, 0.93f, -1.85f), new Vector3(0f, 0.9f, 0f), glass);
        foreach (var side in new[] { -1f, 1f })
        {
            // Mirroring by side reverses the corner order, and QuadOut turns the faces back
            // outwards.
            b.QuadOut(new Vector3(side * 0.8f, 0.93f, 1.0f), new Vector3(side * 0.7f, 1.45f, 0.35f), new Vector3(side * 0.72f, 1.45f, -1.2f), new Vector3(side * 0.82f, 0.93f, -1.85f), new Vector3(0f, 0.9f, 0f), glass);
            // Wheel centres are one radius, 0.33, above the ground, and the turn about Z lays the
            // axles along X.
            foreach (var z in new[] { -1.25f, 1.25f })
                b.At(new Vector3(side * 0.78f, 0.33f, z), MathX.Euler(0f, 0f, 90f)).Cylinder(new Vector3(0f, -0.12f, 0f), 0.33f, 0.33f, 0.24f, 8, tyre).ResetTransform();
            b.Box(new Vector3(side * 0.6f, 0.75f, 1.96f), new Vector3(0.32f, 0.14f, 0.04f), Color.FromHex("#FFF3C4"));
            b.Box(new Vector3(side * 0.62f, 0.78f, -1.96f), new Vector3(0.3f, 0.14f, 0.04f), Color.FromHex("#C0262A"));
        }
        b.Box(new Vector3(0f, 0.4f, 1.98f), new Vector3(1.7f, 0.16f, 0.08f), Color.FromHex("#2A2A2A"));
        b.Box(new Vector3(0f, 0.4f, -1.98f), new Vector3(1.7f, 0.16f, 0.08f), Color.FromHex("#2A2A2A"));
        return b.Build("Hatchback");
    }

    /// <summary>A generator on a two-wheel trailer, long side along Z, its control panel at the -Z end.</summary>
    public static Mesh Generator()
    {
        var b = new MeshBuilder();
        var body = Color.FromHex("#D9A73A");
        var dark = Color.FromHex("#2E2F33");
        b.Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.2f, 0.12f, 2.5f), dark);
        b.Box(new Vector3(0f, 1.0f, 0f), new Vector3(1.05f, 1.0f, 2.1f), body);
        b.Box(new Vector3(0f, 1.55f, 0f), new Vector3(1.1f, 0.1f, 2.2f), Color.FromHex("#B98A2A"));
        // Five slats from z -0.6 to 0.6, 0.015 proud of the body; the next loop mirrors them.
        for (var i = 0; i < 5; i++) b.Box(new Vector3(0.53f, 1.05f, -0.6f + i * 0.3f), new Vector3(0.02f, 0.55f, 0.12f), dark);
        for (var i = 0; i < 5; i++) b.Box(new Vector3(-0.53f, 1.05f, -0.6f + i * 0.3f), new Vector3(0.02f, 0.55f, 0.12f), dark);
        b.Box(new Vector3(0f, 1.05f, -1.07f), new Vector3(0.8f, 0.6f, 0.04f), Color.FromHex("#3B4048"));
        // The coloured pieces start at z -1.09, just where the panel's face ends, so they lie on
        // top of it.
        b.Box(new Vector3(-0.2f, 1.15f, -1.1f), new Vector3(0.14f, 0.14f, 0.02f), Color.FromHex("#D23B2E"));
        b.Box(new Vector3(0.15f, 1.15f, -1.1f), new Vector3(0.2f, 0.1f, 0.02f), Color.FromHex("#6BD36B"));
        b.Cylinder(new Vector3(0.3f, 1.6f, 0.7f), 0.07f, 0.07f, 0.6f, 6, dark);
        foreach (var side in new[] { -1f, 1f })
            b.At(new Vector3(side * 0.68f, 0.32f, 0.2f), MathX.Euler(0f, 0f, 90f)).Cylinder(new Vector3(0f, -0.09f, 0f), 0.32f, 0.32f, 0.18f, 8, Color.FromHex("#1C1C1E")).ResetTransform();
        // Starts 0.1 inside the chassis, which ends at z 1.25, and runs out to 1.95. Together with
        // the leg it lies beyond PropKit's box for this prop.
        b.Box(new Vector3(0f, 0.4f, 1.55f), new Vector3(0.1f, 0.08f, 0.8f), dark);
        // Reaches from the ground to the bar, as the two wheels alone would not hold the trailer
        // level.
        b.Box(new Vector3(0f, 0.2f, 1.9f), new Vector3(0.08f, 0.4f, 0.08f), dark);
        return b.Build("Generator");
    }

    public static Mesh Crate(Color plastic)
    {
        var b = new MeshBuilder();
        var rim = Color.Lerp(plastic, Color.Black, 0.25f);
        b.Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.8f, 0.6f, 0.55f), plastic);
        // Stands out 0.02 on each side and 0.01 above the body, so the rim is slightly larger than
        // the collider, which matches the body alone.
        b.Box(new Vector3(0f, 0.58f, 0f), new Vector3(0.84f, 0.06f, 0.59f), rim);
        b.Box(new Vector3(0f, 0.45f, -0.28f), new Vector3(0.3f, 0.08f, 0.02f), Color.FromHex("#1E1E1E"));
        return b.Build("Plastic crate");
    }

    public static Mesh Drum(Color paint)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.3f, 0.3f, 0.9f, 8, paint);
        // The hoops have the same eight sides as the drum, so their facets line up and they stand
        // out evenly by 0.015. With fewer sides the drum's corners would poke through.
        b.Cylinder(new Vector3(0f, 0.28f, 0f), 0.315f, 0.315f, 0.05f, 8, Color.Lerp(paint, Color.Black, 0.3f));
        b.Cylinder(new Vector3(0f, 0.6f, 0f), 0.315f, 0.315f, 0.05f, 8, Color.Lerp(paint, Color.Black, 0.3f));
        return b.Build("Oil drum");
    }

    public static Mesh Bin()
    {
        var b = new MeshBuilder();
        var green = Color.FromHex("#2F5D3A");
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1.0f, 0.7f), green);
        // Shifted 0.02 along Z, so the lid overhangs by 0.05 at +Z but only 0.01 at -Z.
        b.Box(new Vector3(0f, 1.03f, 0.02f), new Vector3(0.64f, 0.07f, 0.76f), Color.FromHex("#24472C"));
        return b.Build("Wheelie bin");
    }

    public static Mesh Sandbags()
    {
        var b = new MeshBuilder();
        // Rows hold 4, 4 and 3 bags. The odd row is shifted by 0.3, half the spacing, to break the
        // joints, and bags alternate between plain and 12% darker by the parity of i + row.
        var bag = Color.FromHex("#8C7A58");
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 4 - (row == 2 ? 1 : 0); i++)
                b.Box(new Vector3(-0.9f + i * 0.6f + (row % 2) * 0.3f, 0.13f + row * 0.24f, 0f), new Vector3(0.56f, 0.24f, 0.4f), Color.Lerp(bag, Color.Black, (i + row) % 2 * 0.12f));
        return b.Build("Sandbags");
    }

    public static Mesh Barrier()
    {
        var b = new MeshBuilder();
        var concrete = Color.FromHex("#9C9890");
        b.Box(new Vector3(0f, 0.15f, 0f), new Vector3(2f, 0.3f, 0.6f), concrete);
        // Half as deep as the foot and resting on its top at 0.3, which gives the stepped profile.
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 0.4f, 0.3f), concrete);
        b.Box(new Vector3(0f, 0.55f, -0.16f), new Vector3(1.6f, 0.12f, 0.02f), Color.FromHex("#C9472F"));
        return b.Build("Barrier");
    }

    /// <summary>A picket fence of <paramref name="length"/> metres along Z.</summary>
    public static void Fence(MeshBuilder b, Vector3 start, float length)
    {
        var pale = Color.FromHex("#CDBFA6");
        // Pales stand every 0.3 from the start, so the last need not fall on the end: a length of
        // 1 gives pales at 0, 0.3, 0.6 and 0.9. Zero gives one pale.
        for (var z = 0f; z <= length; z += 0.3f) b.Box(start + new Vector3(0f, 0.5f, z), new Vector3(0.05f, 1f, 0.12f), pale);
        // The rails run the full length, centred on its half. They are thinner than the pales,
        // 0.04 against 0.05, so they show only in the gaps.
        b.Box(start + new Vector3(0f, 0.35f, length / 2f), new Vector3(0.04f, 0.08f, length), Wood);
        b.Box(start + new Vector3(0f, 0.75f, length / 2f), new Vector3(0.04f, 0.08f, length), Wood);
    }

    public static void Tree(MeshBuilder b, Vector3 at, float height, Color leaves)
    {
        // The trunk's foot is in the ground and its top inside the foliage.
        b.Cylinder(at, 0.22f, 0.16f, height * 0.45f, 5, Color.FromHex("#4A3527"), caps: false);
        // Two cones closing to a point. For a height of 6 the trunk ends at 2.7, the lower cone
        // spans 1.8 to 6 and the upper one 3.3 to 6.3, so the tree ends 5% above height. Keep the
        // lower cone's base under the trunk's top, which has no cap.
        b.Cylinder(at + new Vector3(0f, height * 0.3f, 0f), height * 0.32f, 0f, height * 0.7f, 6, leaves);
        b.Cylinder(at + new Vector3(0f, height * 0.55f, 0f), height * 0.24f, 0f, height * 0.5f, 6, Color.Lerp(leaves, Color.White, 0.06f));
    }
}

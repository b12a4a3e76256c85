/*
 * Builds each landmark from a few boxes, cylinders and roof faces, sending every piece to
 * whichever parts of the given LevelSet it needs: Mesh, Flat or Glow for what is drawn, Solid for
 * what shots hit, Block and Walkable for navigation. These are separate registrations, so a shape
 * drawn here can be shot at or walked round only if its method also asks for that. The class keeps
 * no state beyond its colours; everything accumulates in the set. Calls therefore belong before
 * the set's NewSurface, which replays only the navigation steps added so far, and before Finish,
 * which builds the merged meshes. Vector2 arguments hold X and Z.
 */
using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// Buildings and landmarks of the campaign's places beyond the town street: a barn, a silo, ploughed
/// fields, rail fences, a filling station's canopy and shop, flat-roofed blocks, compound walls, a
/// church, crypts, iron railings, harbour water, a pier, a crane, a moored boat, a fountain and a
/// bonfire. Each goes into a level's merged set mesh; the solid ones also block the way and take shots.
/// </summary>
internal static class PlaceKit
{
    public static readonly Color Brick = Color.FromHex("#7A4536");
    public static readonly Color Concrete = Color.FromHex("#8E8B84");
    public static readonly Color DarkConcrete = Color.FromHex("#5E5C58");
    public static readonly Color Iron = Color.FromHex("#2C3036");

    /// <summary>A red barn with a grey gambrel-ish roof, its doors facing -Z.</summary>
    public static void Barn(LevelSet set, Vector3 at, Vector3 size, string wall = "#8E2F25")
    {
        var w = Color.FromHex(wall);
        set.SolidBox("Barn", at + new Vector3(0f, size.Y / 2f, 0f), size, w, SurfaceType.Concrete);
        var top = at.Y + size.Y;
        var h = size / 2f;
        // The roof rises by 0.35 of the barn's width, so a barn 8 wide has its ridge 2.8 above the
        // wall tops.
        var ridge = top + size.X * 0.35f;
        // Reference point under the ridge, handed to each roof and gable face so that the face can
        // be turned away from it.
        var inside = at + new Vector3(0f, top + 0.2f, 0f);
        var roof = Color.FromHex("#5B5F63");
        // Each slope starts 0.3 outside the wall and 0.1 below its top, and overhangs both gable
        // ends by 0.3, so no gap shows where roof meets wall.
        set.Mesh.QuadOut(new(at.X - h.X - 0.3f, top - 0.1f, at.Z - h.Z - 0.3f), new(at.X - h.X - 0.3f, top - 0.1f, at.Z + h.Z + 0.3f), new(at.X, ridge, at.Z + h.Z + 0.3f), new(at.X, ridge, at.Z - h.Z - 0.3f), inside, roof);
        set.Mesh.QuadOut(new(at.X + h.X + 0.3f, top - 0.1f, at.Z - h.Z - 0.3f), new(at.X + h.X + 0.3f, top - 0.1f, at.Z + h.Z + 0.3f), new(at.X, ridge, at.Z + h.Z + 0.3f), new(at.X, ridge, at.Z - h.Z - 0.3f), inside, Color.Lerp(roof, Color.Black, 0.15f));
        // The triangles close the two gable ends; their tips stop 0.1 short of the ridge to stay
        // under the slopes.
        foreach (var z in new[] { at.Z - h.Z, at.Z + h.Z })
            set.Mesh.TriangleOut(new(at.X - h.X, top, z), new(at.X + h.X, top, z), new(at.X, ridge - 0.1f, z), inside, w);
        // The pale door frame is 0.08 deep and centred 0.04 outside the wall, so its back lies
        // flush with the wall face.
        set.Mesh.Box(new Vector3(at.X, at.Y + 1.6f, at.Z - h.Z - 0.04f), new Vector3(size.X * 0.45f, 3.2f, 0.08f), Color.FromHex("#E8E0C8"));
        // The door is centred 0.02 further out than its frame, so the two front faces never share
        // a plane and flicker; the frame shows as a border because it is wider and taller.
        set.Mesh.Box(new Vector3(at.X, at.Y + 1.6f, at.Z - h.Z - 0.06f), new Vector3(size.X * 0.4f, 2.9f, 0.08f), Color.FromHex("#6B2A22"));
        // Shots meet a box here instead of the sloped roof: 0.7 of the width and 0.34 of it high,
        // close to the ridge's 0.35. The lower corners of the slopes lie outside it.
        set.Solid("Barn roof", at + new Vector3(0f, top + size.X * 0.17f, 0f), new Vector3(size.X * 0.7f, size.X * 0.34f, size.Z), SurfaceType.Concrete);
    }

    /// <summary>
    /// A twelve-sided tower with a tapering cap and raised bands, standing on its base point;
    /// drawing, shots and navigation each use a different width.
    /// </summary>
    public static void Silo(LevelSet set, Vector3 at, float radius, float height)
    {
        set.Mesh.Cylinder(at, radius, radius, height, 12, Color.FromHex("#A9ADB0"));
        set.Mesh.Cylinder(at + new Vector3(0f, height, 0f), radius * 1.02f, 0.2f, radius * 0.8f, 12, Color.FromHex("#7D8286"));
        // Bands start 2 up and repeat every 2.5 while below the top: a silo 9 high gets them at 2,
        // 4.5 and 7. The 1.03 factor makes them stand proud of the wall.
        for (var y = 2f; y < height; y += 2.5f) set.Mesh.Cylinder(at + new Vector3(0f, y, 0f), radius * 1.03f, radius * 1.03f, 0.12f, 12, Color.FromHex("#6E7276"));
        // A square box approximates the round wall: its faces lie at 0.8 of the radius, inside the
        // drawn surface, and its corners at about 1.13, just outside.
        set.Solid("Silo", at + new Vector3(0f, height / 2f, 0f), new Vector3(radius * 1.6f, height, radius * 1.6f), SurfaceType.Metal);
        // The obstacle spans the full diameter, wider than the shot box, so that walkers keep
        // clear of the drawn wall.
        set.Block(at + new Vector3(0f, 1f, 0f), new Vector3(radius * 2f, 2f, radius * 2f));
    }

    /// <summary>Furrowed soil (rows along Z) between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static void Field(LevelSet set, Vector2 min, Vector2 max, string soil = "#5A4330", string crop = "#6E7A3A", float spacing = 1.4f)
    {
        // The soil's top is at 0.02, under LevelSet.FlatTop, so it goes into Flat and casts no
        // shadow. The crop rows reach 0.15 and go into Mesh, which does cast.
        set.Flat.Box(new Vector3((min.X + max.X) / 2f, 0.01f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, 0.02f, max.Y - min.Y), Color.FromHex(soil));
        // Rows start half a spacing inside the edge: a field 7 wide at spacing 1.4 has its first
        // at 0.7 and its last at 6.3. The spacing must be positive or the loop would not advance.
        for (var x = min.X + spacing / 2f; x < max.X; x += spacing)
            set.Mesh.Box(new Vector3(x, 0.08f, (min.Y + max.Y) / 2f), new Vector3(spacing * 0.45f, 0.14f, max.Y - min.Y - 0.4f), Color.FromHex(crop));
    }

    /// <summary>A post-and-rail fence from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void RailFence(LevelSet set, Vector3 a, Vector3 b, bool solid = true)
    {
        var d = b - a;
        var len = d.Length();
        // The two ends must differ: a zero length would make the direction, and every position
        // taken from it, NaN.
        var dir = d / len;
        // The yaw that turns local +Z onto the fence's direction, which is why the rails and the
        // collider carry their length in Z. A fence running along +X gives 90.
        var yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        // Posts are placed in world space, before the builder's transform is set. They count from
        // the first end, so a fence 6 long has them at 0, 2.5 and 5 and none at its far end.
        for (var t = 0f; t <= len; t += 2.5f) set.Mesh.Box(a + dir * t + new Vector3(0f, 0.6f, 0f), new Vector3(0.14f, 1.2f, 0.14f), Color.FromHex("#6B5038"));
        var mid = (a + b) / 2f;
        set.Mesh.At(mid, MathX.Euler(0f, yaw, 0f));
        set.Mesh.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.06f, 0.1f, len), Color.FromHex("#8A6B4A"));
        set.Mesh.Box(new Vector3(0f, 0.95f, 0f), new Vector3(0.06f, 0.1f, len), Color.FromHex("#8A6B4A"));
        // The transform stays on the shared builder until it is reset; left in place, it would
        // shift whatever is added to the set next.
        set.Mesh.ResetTransform();
        // The flag governs shots only. No obstacle is registered either way, so a caller that
        // wants walkers kept out must add one.
        if (solid) set.Solid("Fence", mid + new Vector3(0f, 0.6f, 0f), new Vector3(0.2f, 1.2f, len), SurfaceType.Soil, yaw);
    }

    /// <summary>A filling station canopy on four posts over the pumps, with a lit band.</summary>
    public static void Canopy(LevelSet set, Vector3 at, Vector2 size, float height = 5f, string band = "#C23A2C")
    {
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // Posts stand 0.5 in from each edge of the roof, and they alone block the way, so the
            // ground between them stays open.
            var p = at + new Vector3(dx * (size.X / 2f - 0.5f), 0f, dz * (size.Y / 2f - 0.5f));
            set.SolidBox("Canopy post", p + new Vector3(0f, height / 2f, 0f), new Vector3(0.4f, height, 0.4f), Color.FromHex("#D8D4CC"), SurfaceType.Metal);
        }
        set.Mesh.Box(at + new Vector3(0f, height + 0.4f, 0f), new Vector3(size.X, 0.8f, size.Y), Color.FromHex("#EDEAE2"));
        // The band is drawn on the -Z face only. Going into Glow, it ends up in the emissive
        // renderer instead of the set's.
        set.Glow.Box(at + new Vector3(0f, height + 0.4f, -size.Y / 2f - 0.02f), new Vector3(size.X, 0.35f, 0.04f), Color.FromHex(band));
        // A lit panel 0.04 thick, hung with its top against the underside of the roof slab, which
        // lies exactly at the given height.
        set.Glow.Box(at + new Vector3(0f, height - 0.02f, 0f), new Vector3(size.X * 0.8f, 0.04f, size.Y * 0.6f), Color.FromHex("#FFF4D8"));
        set.Solid("Canopy", at + new Vector3(0f, height + 0.4f, 0f), new Vector3(size.X, 0.8f, size.Y), SurfaceType.Metal);
    }

    /// <summary>A flat-roofed shop or block, its front (with the door) facing -Z; windows glow when lit.</summary>
    public static void Block(LevelSet set, Vector3 at, Vector3 size, string wall, bool lit, bool parapet = true, float facing = 0f)
    {
        var w = Color.FromHex(wall);
        var turn = MathX.Euler(0f, facing, 0f);
        // Boxes here take no yaw, so a turned building swaps its X and Z sizes instead. That
        // matches the turned front for facings of 90 and -90, the only non-zero values to pass.
        set.SolidBox("Block", at + new Vector3(0f, size.Y / 2f, 0f), facing == 0f ? size : new Vector3(size.Z, size.Y, size.X), w, SurfaceType.Concrete);
        // Foot of the front wall, moved 0.04 outwards so that the 0.08 deep windows sit with their
        // backs on the wall face.
        var front = at + Vector3.Transform(new Vector3(0f, 0f, -size.Z / 2f - 0.04f), turn);
        var across = Vector3.Transform(Vector3.UnitX, turn);
        // One floor per full 3.2 of height and never fewer than one: 7 high gives 2 floors, 2.5
        // high still gives 1.
        var floors = Math.Max(1, (int)(size.Y / 3.2f));
        for (var f = 0; f < floors; f++)
            for (var i = -1; i <= 1; i++)
            {
                var y = at.Y + 1.7f + f * 3.2f;
                var window = front + across * (i * size.X * 0.3f) + new Vector3(0f, y - at.Y, 0f);
                // A fixed pattern that needs no random source: a floor's three windows give
                // consecutive sums, so exactly one is dark when lit. With 2 floors, the lower one
                // has sums 1, 2, 3 (last dark) and the upper 2, 3, 4 (middle dark).
                var on = lit && (f + i + floors) % 3 != 0;
                var size3 = facing == 0f ? new Vector3(1.2f, 1.3f, 0.08f) : new Vector3(0.08f, 1.3f, 1.2f);
                (on ? set.Glow : set.Mesh).Box(window, size3, on ? TownKit.WarmWindow : TownKit.DarkWindow);
            }
        if (parapet)
            set.Mesh.Box(at + new Vector3(0f, size.Y + 0.3f, 0f), (facing == 0f ? size : new Vector3(size.Z, size.Y, size.X)) with { Y = 0.6f } + new Vector3(0.2f, 0f, 0.2f), Color.Lerp(w, Color.Black, 0.25f));
    }

    /// <summary>A roof the zombies walk on: its top is walkable at its height, with a low parapet drawn round it.</summary>
    public static void Roof(LevelSet set, Vector3 at, Vector2 size, string wall, string top = "#4B4744")
    {
        var w = Color.FromHex(wall);
        // The Y of the position is the roof's height, not the building's foot: the body fills
        // everything from 0 up to it, hence the centre at half.
        set.Mesh.Box(at with { Y = at.Y / 2f }, new Vector3(size.X, at.Y, size.Y), w);
        set.Mesh.Box(at + new Vector3(0f, 0.02f, 0f), new Vector3(size.X - 0.1f, 0.04f, size.Y - 0.1f), Color.FromHex(top));
        set.Solid("Building", at with { Y = at.Y / 2f }, new Vector3(size.X, at.Y, size.Y), SurfaceType.Concrete);
        // Registered at the height of the roof, not the ground, over the whole footprint.
        set.Walkable(new Vector2(at.X - size.X / 2f, at.Z - size.Y / 2f), new Vector2(at.X + size.X / 2f, at.Z + size.Y / 2f), at.Y);
        // Windows down the sides.
        for (var y = 2f; y < at.Y - 1f; y += 3.2f)
            for (var x = -size.X / 2f + 1.5f; x < size.X / 2f - 1f; x += 2.6f)
                set.Mesh.Box(new Vector3(at.X + x, y, at.Z - size.Y / 2f - 0.04f), new Vector3(1.1f, 1.3f, 0.08f), TownKit.DarkWindow);
    }

    /// <summary>A plank walkway between two roofs at <paramref name="height"/>.</summary>
    public static void Plank(LevelSet set, Vector2 min, Vector2 max, float height)
    {
        // The board hangs below the given height so that its upper face is level with the walkable
        // surface. It has no collider, so shots do not land on it.
        set.Mesh.Box(new Vector3((min.X + max.X) / 2f, height - 0.05f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, 0.1f, max.Y - min.Y), TownKit.Wood);
        set.Walkable(min, max, height);
    }

    /// <summary>A wall from <paramref name="a"/> to <paramref name="b"/> (on the ground), solid and in the way.</summary>
    public static void Wall(LevelSet set, Vector3 a, Vector3 b, float height, float thickness, Color color, SurfaceType surface = SurfaceType.Concrete)
    {
        var d = b - a;
        var len = d.Length();
        var yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        // Raised by half the height, since the ends are given on the ground while boxes are placed
        // by their centres.
        var mid = (a + b) / 2f + new Vector3(0f, height / 2f, 0f);
        // Body and coping share one transform, reset at the end of the chain for the next user of
        // the builder. The coping rests on the wall and overhangs it by 0.075 on each side.
        set.Mesh.At(mid, MathX.Euler(0f, yaw, 0f)).Box(Vector3.Zero, new Vector3(thickness, height, len), color)
            .Box(new Vector3(0f, height / 2f + 0.1f, 0f), new Vector3(thickness + 0.15f, 0.2f, len), Color.Lerp(color, Color.Black, 0.2f)).ResetTransform();
        // The collider and the obstacle repeat the drawn body's centre, size and yaw, so change
        // all three together; the coping is left out of both.
        set.Solid("Wall", mid, new Vector3(thickness, height, len), surface, yaw);
        set.Block(mid, new Vector3(thickness, height, len), yaw);
    }

    /// <summary>
    /// A nave 8 wide and 16 long with a tower at its -Z end, all at fixed sizes. Only the nave and
    /// tower boxes take shots and block the way; the roof and spire are just drawn.
    /// </summary>
    public static void Church(LevelSet set, Vector3 at, float facing = 0f)
    {
        var stone = Color.FromHex("#8C877C");
        set.SolidBox("Church", at + new Vector3(0f, 4f, 0f), new Vector3(8f, 8f, 16f), stone, SurfaceType.Concrete);
        var inside = at + new Vector3(0f, 8.5f, 0f);
        set.Mesh.QuadOut(at + new Vector3(-4.3f, 7.9f, -8.3f), at + new Vector3(-4.3f, 7.9f, 8.3f), at + new Vector3(0f, 12f, 8.3f), at + new Vector3(0f, 12f, -8.3f), inside, Color.FromHex("#3E3A3A"));
        set.Mesh.QuadOut(at + new Vector3(4.3f, 7.9f, -8.3f), at + new Vector3(4.3f, 7.9f, 8.3f), at + new Vector3(0f, 12f, 8.3f), at + new Vector3(0f, 12f, -8.3f), inside, Color.FromHex("#34302F"));
        foreach (var z in new[] { -8f, 8f })
            set.Mesh.TriangleOut(at + new Vector3(-4f, 8f, z), at + new Vector3(4f, 8f, z), at + new Vector3(0f, 11.9f, z), inside, stone);
        // The tower reaches from -12.25 to -7.75 in Z, so it cuts 0.25 into the nave, whose end is
        // at -8, and leaves no gap.
        set.SolidBox("Tower", at + new Vector3(0f, 8f, -10f), new Vector3(4.5f, 16f, 4.5f), Color.Lerp(stone, Color.Black, 0.1f), SurfaceType.Concrete);
        // Four sides narrowing to nothing make a pyramid; its radius of 3.2 is about half the
        // diagonal of the 4.5 wide tower.
        set.Mesh.Cylinder(at + new Vector3(0f, 16f, -10f), 3.2f, 0f, 6f, 4, Color.FromHex("#3E3A3A"));
        set.Glow.Box(at + new Vector3(0f, 10f, -12.28f), new Vector3(1.2f, 2f, 0.06f), Color.FromHex("#FFB86B"));
        for (var z = -5f; z <= 5f; z += 3.3f)
            set.Glow.Box(at + new Vector3(-4.04f, 4.5f, z), new Vector3(0.06f, 2.4f, 1f), Color.FromHex("#D99A4E"));
    }

    /// <summary>
    /// Drawn in local space with the door on -Z, then turned by the yaw. The collider and obstacle
    /// get the same yaw, and their 3.2 by 4.2 footprint lies between those of the body and the
    /// wider roof slab.
    /// </summary>
    public static void Crypt(LevelSet set, Vector3 at, float yaw)
    {
        var stone = Color.FromHex("#7D7A72");
        set.Mesh.At(at, MathX.Euler(0f, yaw, 0f))
            .Box(new Vector3(0f, 1.3f, 0f), new Vector3(3f, 2.6f, 4f), stone)
            .Box(new Vector3(0f, 2.75f, 0f), new Vector3(3.4f, 0.3f, 4.4f), Color.Lerp(stone, Color.Black, 0.25f))
            .Box(new Vector3(0f, 1f, -2.02f), new Vector3(1.2f, 2f, 0.06f), Color.FromHex("#2A2623"))
            .ResetTransform();
        set.Solid("Crypt", at + new Vector3(0f, 1.4f, 0f), new Vector3(3.2f, 2.8f, 4.2f), SurfaceType.Concrete, yaw);
        set.Block(at + new Vector3(0f, 1.4f, 0f), new Vector3(3.2f, 2.8f, 4.2f), yaw);
    }

    /// <summary>Iron railings from <paramref name="a"/> to <paramref name="b"/>: shots pass between the bars.</summary>
    public static void Railings(LevelSet set, Vector3 a, Vector3 b)
    {
        // As with the rail fence, the two ends must differ, because the direction is divided by
        // the length.
        var d = b - a;
        var len = d.Length();
        var dir = d / len;
        // Bars are drawn every 0.35 with no collider behind them, which is what lets shots
        // through. No obstacle is added either, so blocking the way is up to the caller.
        for (var t = 0f; t <= len; t += 0.35f) set.Mesh.Box(a + dir * t + new Vector3(0f, 0.8f, 0f), new Vector3(0.05f, 1.6f, 0.05f), Iron);
        var yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        set.Mesh.At((a + b) / 2f, MathX.Euler(0f, yaw, 0f)).Box(new Vector3(0f, 1.45f, 0f), new Vector3(0.05f, 0.06f, len), Iron).Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.05f, 0.06f, len), Iron).ResetTransform();
    }

    /// <summary>
    /// Lies below ground level, with its surface at -0.85, and goes into Mesh, not Flat, so it is
    /// drawn with the shadow-casting set. It has no collider and is not walkable.
    /// </summary>
    public static void Water(LevelSet set, Vector2 min, Vector2 max, string colour = "#2E4F66")
    {
        set.Mesh.Box(new Vector3((min.X + max.X) / 2f, -0.9f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, 0.1f, max.Y - min.Y), Color.FromHex(colour));
        for (var i = 0; i < 40; i++)
        {
            // Multiplying by 37 and 61 modulo 100 scatters the ripples the same way on every run:
            // the second lands at 37% and 61% of the extent, the fourth at 11% and 83%. Neither
            // factor shares a divisor with 100, so no two ripples have the same X or Z.
            var x = min.X + (max.X - min.X) * ((i * 37) % 100) / 100f;
            var z = min.Y + (max.Y - min.Y) * ((i * 61) % 100) / 100f;
            // Each ripple's underside rests at -0.85, exactly on the water's surface.
            set.Mesh.Box(new Vector3(x, -0.84f, z), new Vector3(3f, 0.02f, 0.12f), Color.FromHex("#6A8CA3"));
        }
    }

    /// <summary>
    /// A deck whose top is at height 0, matching the default height of Walkable, so it continues
    /// the ground at that level. It is drawn into Mesh because it casts onto the water beneath.
    /// </summary>
    public static void Pier(LevelSet set, Vector2 min, Vector2 max)
    {
        set.Mesh.Box(new Vector3((min.X + max.X) / 2f, -0.15f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, 0.3f, max.Y - min.Y), TownKit.Wood);
        // Piles stand in pairs every 3 along X and run from -1.5 up to 0, passing through the
        // water's surface at -0.85.
        for (var x = min.X + 0.5f; x < max.X; x += 3f)
            foreach (var z in new[] { min.Y + 0.3f, max.Y - 0.3f })
                set.Mesh.Cylinder(new Vector3(x, -1.5f, z), 0.2f, 0.2f, 1.5f, 6, Color.FromHex("#4A3527"));
        set.Solid("Pier", new Vector3((min.X + max.X) / 2f, -0.15f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, 0.3f, max.Y - min.Y), SurfaceType.Soil);
        set.Walkable(min, max);
    }

    /// <summary>A dockside crane: legs astride the quay, a cab and a long jib over the water (+Z).</summary>
    public static void Crane(LevelSet set, Vector3 at)
    {
        var yellow = Color.FromHex("#D9A73A");
        foreach (var (dx, dz) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f) })
            set.SolidBox("Crane leg", at + new Vector3(dx, 7f, dz), new Vector3(0.7f, 14f, 0.7f), yellow, SurfaceType.Metal, blocks: true);
        // The platform's underside is at 13.9, so it overlaps the tops of the 14 high legs by 0.1.
        set.Mesh.Box(at + new Vector3(0f, 14.5f, 0f), new Vector3(7.5f, 1.2f, 7.5f), yellow);
        set.Mesh.Box(at + new Vector3(0f, 16.5f, -1f), new Vector3(3f, 2.8f, 3f), Color.FromHex("#C08A2A"));
        set.Mesh.Box(at + new Vector3(0f, 17f, 14f), new Vector3(1.2f, 1f, 30f), yellow);
        // The cable spans 7.5 to 16.5 in height, ending at the underside of the jib.
        set.Mesh.Box(at + new Vector3(0f, 12f, 22f), new Vector3(0.05f, 9f, 0.05f), Iron);
        // One box covers the platform, the cab and the jib as far as 16 out in Z; the jib's
        // remaining length, to 29, and the cable are only drawn.
        set.Solid("Crane top", at + new Vector3(0f, 16f, 6f), new Vector3(7.5f, 4f, 20f), SurfaceType.Metal);
    }

    /// <summary>
    /// Placed by the middle of its hull, which reaches 0.8 above and below the given point. The
    /// collider starts at the hull's bottom and rises to 2.4, into the cabin; no obstacle is added.
    /// </summary>
    public static void Boat(LevelSet set, Vector3 at, string hull = "#8C2F2B")
    {
        var h = Color.FromHex(hull);
        set.Mesh.At(at, null).Box(new Vector3(0f, 0f, 0f), new Vector3(4f, 1.6f, 12f), h)
            .Box(new Vector3(0f, 0.85f, 0f), new Vector3(4.1f, 0.1f, 12.1f), Color.FromHex("#E8E0C8"))
            .Box(new Vector3(0f, 2f, -2f), new Vector3(2.6f, 2.2f, 3.5f), Color.FromHex("#E8E0C8"))
            .Box(new Vector3(0f, 2.3f, -3.78f), new Vector3(2.2f, 0.8f, 0.06f), TownKit.DarkWindow)
            .Cylinder(new Vector3(0f, 3.1f, 0f), 0.1f, 0.08f, 4f, 6, Iron).ResetTransform();
        set.Solid("Boat", at + new Vector3(0f, 0.8f, 0f), new Vector3(4f, 3.2f, 12f), SurfaceType.Metal);
    }

    public static void Fountain(LevelSet set, Vector3 at)
    {
        set.Mesh.Cylinder(at, 3.2f, 3.2f, 0.7f, 14, DarkConcrete);
        // The water tops out at 0.72, just above the basin's 0.7, so that it is not hidden inside
        // it.
        set.Mesh.Cylinder(at + new Vector3(0f, 0.6f, 0f), 2.8f, 2.8f, 0.12f, 14, Color.FromHex("#3E6A8A"));
        set.Mesh.Cylinder(at, 0.5f, 0.4f, 2.6f, 8, Concrete);
        set.Mesh.Cylinder(at + new Vector3(0f, 2.6f, 0f), 1.2f, 0.3f, 0.4f, 10, Concrete);
        // A low square box for a round basin: its sides are at 3 against a radius of 3.2, and
        // shots above height 1 pass the column and bowl.
        set.Solid("Fountain", at + new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f), SurfaceType.Concrete);
        set.Block(at + new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
    }

    /// <summary>A burning heap of wreckage: glowing embers, flames and smoke, and its own warm light.</summary>
    public static void Bonfire(LevelSet set, Vector3 at)
    {
        set.Mesh.Cylinder(at, 1.1f, 0.4f, 0.6f, 7, Color.FromHex("#3A2A20"));
        set.Glow.Cylinder(at + new Vector3(0f, 0.1f, 0f), 0.8f, 0.3f, 0.5f, 7, Color.FromHex("#FF7A2A"));
        // Both effects have no parent, so their offsets are world positions; the smoke starts 1.1
        // above the flames.
        set.Effect("Fire", at + new Vector3(0f, 0.5f, 0f), LevelSet.Flames(26f, 0.45f));
        set.Effect("Fire smoke", at + new Vector3(0f, 1.6f, 0f), LevelSet.Smoke(5f, 0.5f));
        // Walkers go round a 2 by 2 square, and the wreckage's shot box has the same footprint but
        // is only 0.6 high, so shots pass through the flames.
        set.Block(at + new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        set.Solid("Wreckage", at + new Vector3(0f, 0.3f, 0f), new Vector3(2f, 0.6f, 2f), SurfaceType.Soil);
    }
}

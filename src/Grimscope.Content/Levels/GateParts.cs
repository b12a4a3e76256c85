/*
 * Turns gate plans into scene objects and keeps what is needed to work out where agents can walk
 * past them. Build goes through the plans once, placing the posts and wings of each gate and then
 * a button that holds both wing nodes. As it goes it records each wing's closed footprint and gate
 * number in two parallel lists, which Stages later reads to make one surface per count of open
 * gates. A gate's place in the plan array serves as its number throughout, so the surfaces fit
 * only if gates open in array order.
 */
using System.Numerics;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// The gates of a gate level: for each, two steel wings hinged on brick posts, swinging away from the
/// companion, and a red button on a post beside it with its marker above (hidden until the gate is
/// called). Button layout (the <see cref="DoorButton"/> contract): 0 the button face, 1 the hit burst,
/// 2 the marker. A closed wing blocks the walkable surface; <see cref="Stages"/> gives one surface per
/// number of gates open.
/// </summary>
internal sealed class GateParts
{
    public const float WingHeight = 2.6f;
    /// <summary>
    /// Measured from the button's own origin at 1.55 m, so the marker rests 4.75 m up.
    /// </summary>
    public const float MarkerRestHeight = 3.2f;

    private readonly List<(Vector3 Centre, Vector3 Size, float Yaw)> _wings = new();
    /// <summary>
    /// Runs parallel to _wings: entry w is the gate that wing w belongs to, so the two lists must
    /// grow together.
    /// </summary>
    private readonly List<int> _gateOfWing = new();

    public int Count { get; private set; }

    public static GateParts Build(LevelSet set, GatePlan[] gates)
    {
        var parts = new GateParts { Count = gates.Length };
        var steel = Color.FromHex("#4F5A63");
        var wingMaterial = new Material("Gate wings") { Color = Color.White };
        for (var g = 0; g < gates.Length; g++)
        {
            var gate = gates[g];
            var turn = MathX.Euler(0f, gate.Yaw, 0f);
            var across = Vector3.Transform(Vector3.UnitX, turn);
            var half = gate.Width / 2f;
            var wings = new Node[2];
            for (var side = 0; side < 2; side++)
            {
                var s = side == 0 ? -1f : 1f;
                // A hinge sits half the gate's width from its centre. The post goes 0.3 m further
                // out, half its own thickness, so its inner face meets the hinge and leaves the
                // opening clear.
                var hinge = gate.Position + across * (s * half);
                set.SolidBox("Gate post", hinge + new Vector3(0f, 1.6f, 0f) + across * (s * 0.3f), new Vector3(0.6f, 3.2f, 0.6f), Color.FromHex("#6E3B2E"), SurfaceType.Concrete);
                var wing = set.Scene.Create($"Gate {g} wing {side}");
                wing.Layer = GameLayers.Environment;
                wing.Node.Position = hinge;
                wing.Node.Rotation = turn;
                // The wing's mesh runs from its hinge to the middle of the gate.
                var mesh = new MeshBuilder();
                // Points from the hinge back to the gate's middle. For a 6 m gate, side 0 has its
                // hinge at -3 and its centre at +1.5 from there, so the wing covers -3 to 0. The
                // extra 0.1 m keeps its lower edge off the ground.
                var centre = new Vector3(-s * half / 2f, WingHeight / 2f + 0.1f, 0f);
                mesh.Box(centre, new Vector3(half - 0.05f, WingHeight, 0.12f), steel);
                for (var bar = 0; bar < 4; bar++)
                    mesh.Box(new Vector3(-s * (0.25f + bar * (half - 0.4f) / 3f), centre.Y, 0.09f), new Vector3(0.08f, WingHeight - 0.2f, 0.06f), Color.FromHex("#39424A"));
                mesh.Box(new Vector3(-s * half / 2f, WingHeight * 0.7f, 0.1f), new Vector3(half - 0.2f, 0.12f, 0.05f), Color.FromHex("#C9A23A"));
                wing.AddComponent(new MeshRenderer { Mesh = mesh.Build($"Gate wing {g}"), Material = wingMaterial });
                // Spans the full half width, though the visible panel is 0.05 m narrower, so the
                // slit seen between closed wings is not a gap in the colliders.
                wing.AddComponent(new BoxCollider { Center = centre, Size = new Vector3(half, WingHeight, 0.15f) });
                wing.AddComponent(new EnvironmentObject { objectType = SurfaceType.Metal });
                wings[side] = wing.Node;
                // Kept in world space and for the closed pose, since the node itself will turn.
                // The footprint is 0.4 m deep, thicker than the 0.15 m collider.
                parts._wings.Add((hinge + Vector3.Transform(centre, turn), new Vector3(half, WingHeight, 0.4f), gate.Yaw));
                parts._gateOfWing.Add(g);
            }
            BuildButton(set, g, gate, wings, turn);
        }
        return parts;
    }

    private static void BuildButton(LevelSet set, int index, GatePlan gate, Node[] wings, Quaternion turn)
    {
        var scene = set.Scene;
        // The plan's Y for the button is ignored: the post ends at 1.4 m, just where the underside
        // of the button's face begins.
        set.SolidBox("Button post", gate.Button with { Y = 0.7f }, new Vector3(0.25f, 1.4f, 0.25f), Color.FromHex("#2C3036"), SurfaceType.Metal);
        var button = scene.Create($"Gate {index} button");
        button.Layer = GameLayers.Environment;
        button.Node.Position = gate.Button with { Y = 1.55f };
        button.Node.Rotation = turn;
        // Face, burst and marker must be created in this order, because DoorButton's layout goes
        // by child index.
        var face = scene.Create("Face", button.Node);
        face.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), Color.FromHex("#3A3A3A")).Cylinder(new Vector3(0f, 0.15f, 0f), 0.2f, 0.2f, 0.14f, 10, Color.FromHex("#E23B2E")).Build("Gate button"),
            Material = new Material("Gate button") { Color = Color.White },
        });
        var burst = scene.Create("Hit burst", button.Node);
        burst.Node.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        burst.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.1f, Burst = 40, Lifetime = new Vector2(0.3f, 0.7f), Speed = new Vector2(2f, 5f), Size = new Vector2(0.05f, 0.1f), EndSize = 0.3f,
            StartColor = Color.FromHex("#FFE066"), EndColor = Color.FromHex("#FF5A1F").WithAlpha(0f), ConeAngle = 60f, Additive = true, Gravity = 0.5f,
        });
        var marker = scene.Create("Marker", button.Node);
        marker.Node.LocalPosition = new Vector3(0f, MarkerRestHeight, 0f);
        // Zero scale hides the marker while its object stays active.
        marker.Node.LocalScale = Vector3.Zero;
        var arrow = new MeshBuilder();
        arrow.Cylinder(new Vector3(0f, 0.25f, 0f), 0.09f, 0.09f, 0.45f, 8, Color.FromHex("#FFD23A"));
        arrow.Cylinder(Vector3.Zero, 0f, 0.25f, 0.3f, 8, Color.FromHex("#FFD23A"));
        var glow = new Material("Marker") { Color = Color.White };
        glow.SetFloat(Material.Emission, 0.9f);
        marker.AddComponent(new MeshRenderer { Mesh = arrow.Build("Gate marker"), Material = glow });
        button.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.5f, 0.6f), Center = new Vector3(0f, 0.1f, 0f) });
        button.AddComponent(new DoorButton
        {
            gateIndex = index,
            gates = wings,
            // Both wings swing the same way out of her path: the left one by -degrees, the right one by +degrees.
            gateRotations = [-gate.OpenDegrees, gate.OpenDegrees],
            buttonIndicator = marker,
        });
    }

    /// <summary>Walkable surfaces with 0, 1, ... all gates open: closed wings block the way.</summary>
    public NavSurface[] Stages(LevelSet set)
    {
        // One more than the gates, to include the state with none open. With two gates, stage 0
        // has four wings as obstacles, stage 1 only gate 1's pair, and stage 2 none.
        var stages = new NavSurface[Count + 1];
        for (var open = 0; open <= Count; open++)
        {
            // A copy for each pass: the lambda would otherwise capture the single loop variable
            // and see its later values if run after the loop moves on.
            var o = open;
            stages[open] = set.NewSurface(n =>
            {
                for (var w = 0; w < _wings.Count; w++)
                    if (_gateOfWing[w] >= o) n.AddObstacle(_wings[w].Centre, _wings[w].Size, _wings[w].Yaw);
            });
        }
        return stages;
    }
}

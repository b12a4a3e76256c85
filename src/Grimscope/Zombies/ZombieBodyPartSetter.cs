using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>
/// Hands each hit zone the visible part objects that vanish when that zone breaks off, taken from the
/// part-mesh root (root child 0, its child 0) by child position, and flips flags on every zone at once.
/// </summary>
public class ZombieBodyPartSetter : Component
{
    // Child positions under the part-mesh root: the contract with the zombie prefab.
    public static readonly int[] LeftArmParts = [3, 5, 0];
    public static readonly int[] RightArmParts = [4, 6, 1];
    public static readonly int[] LeftLegParts = [8, 10];
    public static readonly int[] RightLegParts = [9, 11];
    public static readonly int[] HeadParts = [7, 7];

    private List<SceneObject> _leftArm = [];
    private List<SceneObject> _rightArm = [];
    private List<SceneObject> _leftLeg = [];
    private List<SceneObject> _rightLeg = [];
    private List<SceneObject> _head = [];
    private ZombieBodyZone[] _bodyZones = [];

    public IReadOnlyList<ZombieBodyZone> BodyZones => _bodyZones;

    /// <summary>The part-mesh root: root child 0, its child 0.</summary>
    public Node? PartMeshRoot => Node.ChildCount > 0 && Node.GetChild(0).ChildCount > 0 ? Node.GetChild(0).GetChild(0) : null;

    protected override void OnStart()
    {
        var parts = PartMeshRoot;
        if (parts != null)
        {
            _leftArm = Pick(parts, LeftArmParts);
            _rightArm = Pick(parts, RightArmParts);
            _leftLeg = Pick(parts, LeftLegParts);
            _rightLeg = Pick(parts, RightLegParts);
            _head = Pick(parts, HeadParts);
        }
        _bodyZones = GetComponentsInChildren<ZombieBodyZone>(includeInactive: true);
        foreach (var zone in _bodyZones)
        {
            var group = GroupOf(zone.Part);
            if (group != null) zone.SetBodyPartObject(group);
        }
    }

    private static List<SceneObject> Pick(Node parts, int[] positions)
    {
        var list = new List<SceneObject>(positions.Length);
        foreach (var i in positions)
            if (i < parts.ChildCount) list.Add(parts.GetChild(i).Object);
        return list;
    }

    private List<SceneObject>? GroupOf(BodyPart part) => part switch
    {
        BodyPart.LeftArm => _leftArm,
        BodyPart.RightArm => _rightArm,
        BodyPart.LeftLeg => _leftLeg,
        BodyPart.RightLeg => _rightLeg,
        BodyPart.Head => _head,
        _ => null,
    };

    public void MarkAsLastZombie()
    {
        foreach (var zone in _bodyZones) zone.MarkAsLAstZombie();
    }

    public void TurnOffGetDamageOnDeath()
    {
        foreach (var zone in _bodyZones) zone.TurnOffGetDamageOnDeath();
    }
}

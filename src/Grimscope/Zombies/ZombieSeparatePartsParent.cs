using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>
/// Holds the four loose limb pieces of a zombie (root child 5), in the order right arm, left arm,
/// right leg, left leg (the <see cref="BodyPart"/> value minus 2). Separating a limb shows its piece
/// and throws it off the body.
/// </summary>
public class ZombieSeparatePartsParent : Component
{
    public const int PieceCount = 4;

    private ZombieSeparatePartController?[] _parts = new ZombieSeparatePartController?[PieceCount];

    protected override void OnCreated() => CollectParts();

    private void CollectParts()
    {
        _parts = new ZombieSeparatePartController?[PieceCount];
        for (var i = 0; i < PieceCount && i < Node.ChildCount; i++)
            _parts[i] = Node.GetChild(i).Object.GetComponent<ZombieSeparatePartController>();
    }

    /// <summary>The piece of <paramref name="part"/> (before it is released), or null for the head and torso.</summary>
    public ZombieSeparatePartController? PieceOf(BodyPart part) =>
        part is BodyPart.Head or BodyPart.Body ? null : _parts[(int)part - 2];

    public void SeparateThePart(BodyPart part)
    {
        var piece = PieceOf(part);
        if (piece == null || piece.IsReleased) return;
        piece.Object.SetActive(true);
        piece.ReleaseTheParts();
    }
}

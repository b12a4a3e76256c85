/*
 * Builds and tests layer masks: Of(0, 3) gives 1 | 8 = 9, and no layers gives Nothing.
 */
namespace Grimscope.Runtime.Physics;

/// <summary>Bit masks over the 32 object layers (bit n = layer n).</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            // C# shifts an int by the count's low five bits, so 32 would set bit 0.
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers run from 0 to 31.");
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

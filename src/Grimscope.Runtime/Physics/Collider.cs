namespace Grimscope.Runtime.Physics;

/// <summary>Base of the physics shapes. The physics layer gives it shape, layer mask and trigger behaviour.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contact instead of pushing back.</summary>
    public bool IsTrigger { get; set; }
}

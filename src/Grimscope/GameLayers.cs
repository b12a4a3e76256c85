using Grimscope.Runtime.Physics;

/// <summary>The physics layers the game's scenes use. Shots hit environment props and zombie hit zones.</summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>Ground, buildings and shootable props.</summary>
    public const int Environment = 6;

    /// <summary>Zombie hit zones (kinematic bodies that become the ragdoll).</summary>
    public const int Zombie = 8;

    /// <summary>Limbs that came off: tumble, but do not stop shots.</summary>
    public const int LooseLimb = 9;

    /// <summary>The companion and the car; zombies' trigger contacts look for these.</summary>
    public const int Companion = 10;

    /// <summary>The player's rig; never in the way of its own shot.</summary>
    public const int Player = 11;

    /// <summary>The shooting range target.</summary>
    public const int RangeTarget = 12;

    /// <summary>The skin shop's gallery rifle and backdrop: only the gallery camera draws them.</summary>
    public const int Gallery = 13;

    public static readonly int Shootable = LayerMask.Of(Environment, Zombie, RangeTarget);
}

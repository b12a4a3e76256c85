namespace Grimscope.Runtime.Physics;

/// <summary>How a force or torque given to a body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one physics step.</summary>
    Force,

    /// <summary>An acceleration, applied over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass times velocity).</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

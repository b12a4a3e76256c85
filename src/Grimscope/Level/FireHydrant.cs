using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Level;

/// <summary>A burning hydrant the companion's task puts out: when the task is done the water plays and the flames and smoke stop.</summary>
public sealed class FireHydrant : Component
{
    public ParticleEffect? waterParticle;
    public ParticleEffect? flamesToExtinguish;
    public ParticleEffect? smoke;

    public bool IsExtinguished { get; private set; }

    protected override void OnStart() => EventManager.Instance.ONSideKickActionCompleted += ONSideKickActionCompleted;

    private void ONSideKickActionCompleted()
    {
        IsExtinguished = true;
        waterParticle?.Play();
        flamesToExtinguish?.Stop();
        smoke?.Stop();
    }
}

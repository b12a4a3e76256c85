using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels;

/// <summary>
/// What changes in the set when Ilvy's task is done, until the level props' own components are placed
/// here: the effects in <see cref="stop"/> die down, those in <see cref="play"/> start, and the objects
/// in <see cref="hide"/> (an obstacle she cleared) are gone. Acts once.
/// </summary>
public sealed class TaskDoneSwitch : Component
{
    public ParticleEffect[] stop = [];
    public ParticleEffect[] play = [];
    public SceneObject[] hide = [];

    private bool _done;

    protected override void OnStart() => EventManager.Instance.ONSideKickActionCompleted += ONSideKickActionCompleted;

    private void ONSideKickActionCompleted()
    {
        if (_done) return;
        _done = true;
        foreach (var e in stop) e.Stop();
        foreach (var e in play) e.Play();
        foreach (var o in hide) o.SetActive(false);
    }
}

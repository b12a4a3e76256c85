/*
 * Turns lifecycle callbacks into text so that tests can compare their order across objects and
 * scenes. A test sets the log and label when adding the component; without that, a recorder writes
 * to a list of its own.
 */
using Grimscope.Runtime;

namespace Grimscope.Runtime.Tests.Core;

/// <summary>Writes every lifecycle callback it gets into a shared log, as "name:callback".</summary>
public class Recorder : Component
{
    public List<string> log = new();
    public string label = "";
    public Action<Recorder>? onUpdate;

    protected internal override void OnCreated() => log.Add($"{label}:created");
    protected internal override void OnEnabled() => log.Add($"{label}:enabled");
    protected internal override void OnStart() => log.Add($"{label}:start");

    protected internal override void OnUpdate()
    {
        // Logged before the hook runs, so whatever the hook causes comes after it.
        log.Add($"{label}:update");
        onUpdate?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => log.Add($"{label}:late");
    protected internal override void OnDisabled() => log.Add($"{label}:disabled");
    protected internal override void OnDestroyed() => log.Add($"{label}:destroyed");
}

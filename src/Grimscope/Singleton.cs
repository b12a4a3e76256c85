using Grimscope.Runtime;

/// <summary>
/// Base of the game's manager components: one registered instance per manager type and engine, made on
/// demand, surviving scene loads.
///
/// Lookup (<see cref="Instance"/>): the registered instance; else an active one found in the loaded
/// scenes, registered; else a new object named after the type with a fresh component.
/// Creation hook: a second instance destroys its whole object; the first registers itself and marks its
/// object to survive scene loads. A component that the lookup registered before its own hook ran keeps
/// its registration (it is not a duplicate of itself), so scene-placed managers keep their data.
/// Destruction clears the registration; the next lookup finds or makes a new one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine.Singletons.TryGetValue(typeof(T), out var registered) && !registered.IsDestroyed)
                return (T)registered;
            var found = engine.FindObjectOfType<T>();
            if (found != null)
            {
                engine.Singletons[typeof(T)] = found;
                return found;
            }
            var obj = engine.CreateObject(typeof(T).Name);
            var made = obj.AddComponent(CreateInstance());
            if (!engine.Singletons.ContainsKey(typeof(T)))
            {
                // Inside a scene build the creation hook runs later; register now so lookups agree.
                engine.Singletons[typeof(T)] = made;
                obj.MarkSurviveSceneLoads();
            }
            return made;
        }
    }

    public static bool IsInitialized =>
        Engine.CurrentOrNull is { } engine && engine.Singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed;

    private static T CreateInstance() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    protected override void OnCreated()
    {
        var singletons = Engine.Singletons;
        if (singletons.TryGetValue(typeof(T), out var existing) && existing != this && !existing.IsDestroyed)
        {
            Engine.Destroy(Object);
            return;
        }
        singletons[typeof(T)] = this;
        Object.MarkSurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (Engine.Singletons.TryGetValue(typeof(T), out var c) && c == this) Engine.Singletons.Remove(typeof(T));
    }
}

namespace Grimscope.Runtime.Tweens;

public static class TweenEngineExtensions
{
    /// <summary>The engine's tween service (added on first use).</summary>
    public static TweenSystem Tweens(this Engine engine) => engine.GetSystem<TweenSystem>();
}

using Grimscope.Content.Prefabs;
using Grimscope.Content.Sounds;
using Grimscope.Content.Sprites;
using Grimscope.Content.Textures;
using Grimscope.Runtime.Audio;

namespace Grimscope.Content;

/// <summary>
/// Starts making the process-wide code-made assets a level needs (its sounds, the rifle's skins, the
/// interface's pictures and the scope's lens) on pool threads, each on its own, as a level build begins:
/// the build then finds most of them made, or waits only for the one it needs, instead of making them one
/// after another itself. Every asset is made from its own recipe and seed, so where and when it is made
/// does not change it. Only the first call does anything.
/// </summary>
public static class ContentPrefetch
{
    private static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // The longest first, so that no long one is left to start last.
        var work = new System.Collections.Concurrent.ConcurrentQueue<Action>(
            [() => _ = SoundLibrary.Crows, () => _ = SoundLibrary.Wind, () => _ = WeaponSkinTextures.All, () => _ = ScopeOverlay.Reticle, .. SoundLibrary.Each.Select(Make), .. Sprites]);
        // A few workers, not one thread per asset: each asset's scratch buffers are alive only while it is
        // made, so fewer at once keep the peak memory down, and the build's own thread keeps its cores.
        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, Workers);
        for (var i = 0; i < workers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static q =>
            {
                while (q.TryDequeue(out var make))
                {
                    // The level build makes whatever is not ready itself; a failure here shows there.
                    try { make(); } catch (Exception) { }
                }
            }, work, preferLocal: false);
    }

    private const int Workers = 4;

    private static Action Make(Func<AudioClip> clip) => () => _ = clip();

    // The pictures a level's interface shows.
    private static readonly Action[] Sprites =
    [
        () => _ = SpriteLibrary.Rifle, () => _ = SpriteLibrary.FigureEight, () => _ = SpriteLibrary.Panel,
        () => _ = SpriteLibrary.PanelDark, () => _ = SpriteLibrary.Button, () => _ = SpriteLibrary.ButtonDark,
        () => _ = SpriteLibrary.ButtonRed, () => _ = SpriteLibrary.Rounded, () => _ = SpriteLibrary.WhiteCircle,
        () => _ = SpriteLibrary.Ring, () => _ = SpriteLibrary.Coin, () => _ = SpriteLibrary.Bullet,
        () => _ = SpriteLibrary.Crosshair, () => _ = SpriteLibrary.Hand, () => _ = SpriteLibrary.Tick,
        () => _ = SpriteLibrary.Cross, () => _ = SpriteLibrary.Padlock, () => _ = SpriteLibrary.Skull,
        () => _ = SpriteLibrary.Heart, () => _ = SpriteLibrary.Gear, () => _ = SpriteLibrary.Pause,
        () => _ = SpriteLibrary.Speaker, () => _ = SpriteLibrary.Face(true), () => _ = SpriteLibrary.Face(false),
        () => _ = SpriteLibrary.Shine, () => _ = SpriteLibrary.House,
    ];
}

using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Utilities;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The level's hit effects and its two post-processing looks.
///
/// VfxManager: child 0 the headshot burst, with the blood pool as its child 0 (a few drops and the flat
/// stain of <see cref="BloodPoolDecal"/>); child 1 the body-hit spray; the impact puff (dust with a few
/// sparks) as a template that the manager copies into its pool. VolumeSwitcher: child 0 the default look,
/// child 1 the slow-motion look of bullet time.
/// </summary>
public static class VfxManagerPrefab
{
    // --- Tuning ---

    /// <summary>The pool's node sits at the manager's ground height (-0.22); the stain is lifted onto a ground at 0.</summary>
    public const float StainLift = 0.24f;

    public static readonly Color Blood = Color.FromHex("#8C1010");
    public static readonly Color DarkBlood = Color.FromHex("#3A0606");
    public static readonly Color Dust = new(0.62f, 0.56f, 0.48f, 0.85f);

    /// <param name="defaultLook">The level's own grade; the game's everyday one when null.</param>
    public static (VfxManager Vfx, VolumeSwitcher Volumes) Add(SceneContext scene, PostProcessProfile? defaultLook = null, bool roof = false, bool timeTrial = false)
    {
        var engine = scene.Engine;
        var root = scene.Create(nameof(VfxManager));

        var headShot = scene.Create("HeadShot Blood", root.Node);
        headShot.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.25f, Burst = 70, RatePerSecond = 60f, Lifetime = new Vector2(0.5f, 1.2f),
            Speed = new Vector2(1.5f, 5f), Size = new Vector2(0.06f, 0.16f), EndSize = 0.5f, ConeAngle = 180f,
            Gravity = 1.1f, Drag = 0.8f, StartColor = Blood, EndColor = DarkBlood.WithAlpha(0f),
        });
        // The pool must be child 0 of the burst: the manager finds it there.
        var pond = scene.Create("Blood Pool", headShot.Node);
        pond.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.6f, Burst = 6, RatePerSecond = 20f, Lifetime = new Vector2(0.3f, 0.6f), Speed = new Vector2(0.1f, 0.5f),
            Size = new Vector2(0.05f, 0.1f), EndSize = 0.6f, ConeAngle = 180f, StartColor = Blood, EndColor = DarkBlood.WithAlpha(0f),
        });
        pond.AddComponent<BloodPoolDecal>();
        var stain = scene.Create("Stain", pond.Node);
        stain.Node.LocalPosition = new Vector3(0f, StainLift, 0f);
        stain.AddComponent(new MeshRenderer
        {
            Mesh = Splotch(),
            Material = new Material("Blood pool", MaterialShader.Unlit) { Color = Color.FromHex("#5E0A0A"), DoubleSided = true },
        });

        var mist = scene.Create("Mist", headShot.Node);
        mist.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.1f, Burst = 16, Lifetime = new Vector2(0.5f, 0.9f), Speed = new Vector2(0.3f, 1.2f),
            Size = new Vector2(0.25f, 0.45f), EndSize = 2.2f, ConeAngle = 180f, Drag = 2f,
            StartColor = Blood.WithAlpha(0.6f), EndColor = DarkBlood.WithAlpha(0f),
        });
        var bodyHit = scene.Create("BodyHit Blood", root.Node);
        bodyHit.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.15f, Burst = 30, Lifetime = new Vector2(0.3f, 0.7f), Speed = new Vector2(1f, 3f),
            Size = new Vector2(0.04f, 0.1f), EndSize = 0.4f, ConeAngle = 120f, Gravity = 1f, Drag = 0.5f,
            StartColor = Blood, EndColor = DarkBlood.WithAlpha(0f),
        });

        var impact = engine.CreatePrefab("Bullet Impact");
        impact.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.15f, Burst = 22, Lifetime = new Vector2(0.5f, 1.1f), Speed = new Vector2(0.6f, 2.4f),
            Size = new Vector2(0.12f, 0.25f), EndSize = 2.4f, ConeAngle = 180f, Gravity = 0.15f, Drag = 2.5f,
            StartColor = Dust, EndColor = Dust.WithAlpha(0f), StopAction = ParticleStopAction.Disable,
        });
        var sparks = engine.CreateObject("Sparks", impact.Node);
        sparks.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.05f, Burst = 10, Lifetime = new Vector2(0.08f, 0.25f), Speed = new Vector2(4f, 9f),
            Size = new Vector2(0.03f, 0.06f), EndSize = 0.2f, ConeAngle = 180f, Gravity = 1f, Additive = true,
            StartColor = Color.FromHex("#FFD27A"), EndColor = Color.FromHex("#FF7A20").WithAlpha(0f),
        });

        var vfx = root.AddComponent<VfxManager>(m =>
        {
            m.roof = roof;
            m.timeTrial = timeTrial;
            m.impactTemplate = impact;
        });

        var volumes = scene.Create(nameof(VolumeSwitcher));
        scene.Create("Default Look", volumes.Node).AddComponent(new PostProcessVolume { Profile = defaultLook ?? PostProcessProfile.Normal, Weight = 1f });
        var slow = scene.Create("Bullet Time Look", volumes.Node);
        slow.AddComponent(new PostProcessVolume { Profile = PostProcessProfile.SlowMotion, Priority = 1f, Weight = 0f });
        slow.SetActive(false);
        return (vfx, volumes.AddComponent<VolumeSwitcher>());
    }

    /// <summary>A flat, ragged blot of radius about 1 on the ground plane, with two drops beside it.</summary>
    private static Mesh Splotch()
    {
        var b = new MeshBuilder();
        var rng = new Random(7);
        void Blot(Vector2 centre, float radius, int points)
        {
            var c = new Vector3(centre.X, 0f, centre.Y);
            Vector3 Rim(int i)
            {
                var a = MathF.Tau * i / points;
                var r = radius * (0.7f + 0.3f * MathF.Sin(a * 3f + 1f) * 0.5f + 0.3f * (float)rng.NextDouble());
                return c + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
            var first = Rim(0);
            var prev = first;
            for (var i = 1; i <= points; i++)
            {
                var next = i == points ? first : Rim(i);
                b.Triangle(c, next, prev, Color.White);
                prev = next;
            }
        }
        Blot(Vector2.Zero, 1f, 16);
        Blot(new Vector2(1.15f, 0.3f), 0.18f, 8);
        Blot(new Vector2(-0.5f, -1.05f), 0.13f, 8);
        return b.Build("Blood pool");
    }
}

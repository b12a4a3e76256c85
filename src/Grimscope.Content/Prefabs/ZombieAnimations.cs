/*
 * Builds the zombie's AnimatorController and its clips in code. CreateController is the entry
 * point: it declares the parameters, adds a state for each clip builder's result, then wires the
 * transitions between them. Each builder starts from Pose, which keys a common set of bones at
 * time 0, and then swaps single tracks for its own motion through Replace. The bone names are
 * plain strings that must match the rig, and rotation keys are (time, X, Y, Z) in degrees. Nothing
 * is cached, so each call to CreateController makes a new controller with new clips.
 */
using System.Numerics;
using Grimscope.Runtime.Animation;
using Grimscope.Zombies;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The zombie's clips and state machine, authored in code on the bones of <see cref="ZombiePrefab"/>.
/// Every clip keeps the hunch (chest pitched forward, head hanging, arms reaching out), so the posture
/// reads "zombie" in every state.
/// States: Idle ⇄ Walk / AggroWalk (IsWalking, IsAggro); from any state: a flinch per DamageId on the
/// Damage trigger, the standing or crouching bite (IsAttacking, IsStanding), the scream, and the
/// no-legs crawl (NoLegs). Flinches and the scream return to Idle when done.
/// </summary>
public static class ZombieAnimations
{
    // Rest pose of the hunch, in degrees about X (positive pitches forward).
    private const float Hunch = 28f;
    /// <summary>
    /// Negative, so it pitches against the forward hunch of the chest.
    /// </summary>
    private const float HeadDroop = -14f;
    /// <summary>
    /// Limbs hang along -Y and the face looks along +Z, so -90 would hold an arm straight out in
    /// front; -98 raises it 8 degrees above that, measured in the parent bone's space.
    /// </summary>
    private const float Reach = -98f;
    private const float Elbow = -18f;
    /// <summary>
    /// Hips keys are whole positions rather than offsets, so they have to start from the height the
    /// rig itself uses.
    /// </summary>
    private const float HipHeight = ZombiePrefab.HipHeight;

    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string AggroWalkState = "AggroWalk";
    public const string BiteStandingState = "BiteStanding";
    public const string BiteCrouchingState = "BiteCrouching";
    public const string ScreamState = "Scream";
    public const string CrawlState = "Crawl";
    /// <summary>
    /// Gives "Damage0" for id 0. Flinch names its clip by the same pattern, so state and clip names
    /// agree.
    /// </summary>
    public static string DamageState(int id) => "Damage" + id;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController()
            .AddParameter(ZombieAnimation.AnimationOffset, AnimatorParameterType.Float)
            .AddParameter(ZombieAnimation.IsWalking, AnimatorParameterType.Bool)
            .AddParameter(ZombieAnimation.IsAggro, AnimatorParameterType.Bool)
            .AddParameter(ZombieAnimation.Damage, AnimatorParameterType.Trigger)
            .AddParameter(ZombieAnimation.DamageId, AnimatorParameterType.Int)
            .AddParameter(ZombieAnimation.IsAttacking, AnimatorParameterType.Bool)
            .AddParameter(ZombieAnimation.IsStanding, AnimatorParameterType.Bool)
            .AddParameter(ZombieAnimation.Scream, AnimatorParameterType.Trigger)
            .AddParameter(ZombieAnimation.NoLegs, AnimatorParameterType.Bool);

        // The looping idle and both gaits take their cycle offset from AnimationOffset, so zombies
        // given different values do not move in step.
        var idle = c.AddState(IdleState, Idle());
        idle.CycleOffsetParameter = ZombieAnimation.AnimationOffset;
        var walk = c.AddState(WalkState, Walk(1.3f, 22f, 1f));
        walk.CycleOffsetParameter = ZombieAnimation.AnimationOffset;
        var aggro = c.AddState(AggroWalkState, Walk(0.8f, 32f, 1.35f));
        aggro.CycleOffsetParameter = ZombieAnimation.AnimationOffset;
        var biteStanding = c.AddState(BiteStandingState, BiteStanding());
        var biteCrouching = c.AddState(BiteCrouchingState, BiteCrouching());
        var scream = c.AddState(ScreamState, ScreamClip());
        var crawl = c.AddState(CrawlState, Crawl());
        // Idle is the hub: flinches and the scream return to it, and both gaits are entered from
        // it and left to it.
        c.DefaultState = idle;

        // Flinches come first: a hit interrupts anything.
        for (var id = 0; id <= (int)BodyPart.LeftLeg; id++)
        {
            // One state for each number from 0 to LeftLeg, cast straight to BodyPart. DamageId
            // must therefore carry the enum's own value, and a part numbered above LeftLeg would
            // get no flinch.
            var damage = c.AddState(DamageState(id), Flinch((BodyPart)id));
            // Re-entry is allowed so that a second hit on the same part restarts its flinch
            // instead of being ignored while the first one plays.
            c.AnyStateTransitionTo(damage).When(ZombieAnimation.Damage).When(ZombieAnimation.DamageId, ConditionMode.Equals, id).Fade(0.06f).CanTransitionToSelf = true;
            damage.TransitionTo(idle).WithExitTime(0.95f).Fade(0.2f);
        }
        c.AnyStateTransitionTo(crawl).When(ZombieAnimation.NoLegs).Fade(0.3f);
        // The two bites test IsStanding in opposite senses, so at most one of them matches while
        // IsAttacking is set.
        c.AnyStateTransitionTo(biteStanding).When(ZombieAnimation.IsAttacking).When(ZombieAnimation.IsStanding).Fade(0.15f);
        c.AnyStateTransitionTo(biteCrouching).When(ZombieAnimation.IsAttacking).When(ZombieAnimation.IsStanding, ConditionMode.IfNot).Fade(0.2f);
        c.AnyStateTransitionTo(scream).When(ZombieAnimation.Scream).Fade(0.15f);
        scream.TransitionTo(idle).WithExitTime(0.95f).Fade(0.25f);

        // IsAggro is read only on leaving Idle. A zombie that turns aggressive in mid-walk keeps
        // its gait until IsWalking drops and it starts again from Idle.
        idle.TransitionTo(walk).When(ZombieAnimation.IsWalking).When(ZombieAnimation.IsAggro, ConditionMode.IfNot).Fade(0.25f);
        idle.TransitionTo(aggro).When(ZombieAnimation.IsWalking).When(ZombieAnimation.IsAggro).Fade(0.2f);
        walk.TransitionTo(idle).When(ZombieAnimation.IsWalking, ConditionMode.IfNot).Fade(0.25f);
        aggro.TransitionTo(idle).When(ZombieAnimation.IsWalking, ConditionMode.IfNot).Fade(0.25f);
        return c;
    }

    /// <summary>
    /// Gives each bone that the clips animate one key at time 0, which holds for the whole clip
    /// unless a builder replaces it. Because each clip keys the same bones, a limb bent by one
    /// state is brought back by the next: the legs folded in the crouching bite straighten again in
    /// Idle.
    /// </summary>
    private static AnimationClip Pose(string name, float length, bool loop, float hunch = Hunch, float head = HeadDroop, float reach = Reach)
    {
        var clip = new AnimationClip(name, length, loop);
        return clip
            .Rotate("Chest", (0f, hunch, 0f, 0f))
            .Rotate("Head", (0f, head, 0f, 0f))
            .Rotate("LeftUpperArm", (0f, reach, 0f, -6f))
            .Rotate("RightUpperArm", (0f, reach, 0f, 6f))
            .Rotate("LeftForearm", (0f, Elbow, 0f, 0f))
            .Rotate("RightForearm", (0f, Elbow, 0f, 0f))
            .Rotate("LeftThigh", (0f, 0f, 0f, 0f))
            .Rotate("RightThigh", (0f, 0f, 0f, 0f))
            .Rotate("LeftShin", (0f, 0f, 0f, 0f))
            .Rotate("RightShin", (0f, 0f, 0f, 0f))
            .Rotate("Hips", (0f, 0f, 0f, 0f))
            .Move("Hips", (0f, new Vector3(0f, HipHeight, 0f)));
    }

    /// <summary>
    /// Clears the bone's rotation keys first, or Pose's key at time 0 would stay beside the new
    /// one. Positions are left alone, which is why clips that move the Hips clear that track
    /// themselves.
    /// </summary>
    private static void Replace(AnimationClip clip, string bone, params (float T, float X, float Y, float Z)[] keys)
    {
        clip.Track(bone).Rotations.Clear();
        clip.Rotate(bone, keys);
    }

    private static AnimationClip Idle()
    {
        // In each looping clip the last key repeats the first at the clip's full length, so the
        // wrap shows no jump. Changing a length means moving those end keys too.
        var clip = Pose("Idle", 2.6f, loop: true);
        Replace(clip, "Chest", (0f, Hunch, 0f, -3f), (1.3f, Hunch + 4f, 0f, 3f), (2.6f, Hunch, 0f, -3f));
        Replace(clip, "Head", (0f, HeadDroop, 6f, 8f), (1.3f, HeadDroop + 8f, -6f, -4f), (2.6f, HeadDroop, 6f, 8f));
        Replace(clip, "LeftUpperArm", (0f, Reach + 10f, 0f, -6f), (1.3f, Reach + 2f, 0f, -9f), (2.6f, Reach + 10f, 0f, -6f));
        Replace(clip, "RightUpperArm", (0f, Reach + 4f, 0f, 6f), (1.3f, Reach + 12f, 0f, 9f), (2.6f, Reach + 4f, 0f, 6f));
        return clip;
    }

    /// <summary>A dragging, lopsided shamble: <paramref name="swing"/> degrees of leg swing per cycle.</summary>
    private static AnimationClip Walk(float length, float swing, float lurch)
    {
        // A lurch of 1 leaves hunch and reach at rest; 1.35 gives a hunch of 28 * 1.35 = 37.8 and
        // a reach of -98 - 8 * 0.35 * 3 = -106.4. The tracks below replace most of this pose,
        // leaving only the forearms and the Hips rotation from it.
        var clip = Pose(lurch > 1f ? "AggroWalk" : "Walk", length, loop: true, Hunch * lurch, HeadDroop, Reach - 8f * (lurch - 1f) * 3f);
        float h = length * 0.5f, q = length * 0.25f, e = length * 0.75f;
        // Negative swings a thigh forward. With a swing of 22 the left leg goes from -22 to 17.6
        // and back, and the right does the same half a cycle later.
        Replace(clip, "LeftThigh", (0f, -swing, 0f, 0f), (h, swing * 0.8f, 0f, 0f), (length, -swing, 0f, 0f));
        Replace(clip, "RightThigh", (0f, swing * 0.8f, 0f, 0f), (h, -swing, 0f, 0f), (length, swing * 0.8f, 0f, 0f));
        // The knees bend unevenly, 40 degrees on the left at a quarter and 30 on the right at
        // three quarters, which gives the limp.
        Replace(clip, "LeftShin", (0f, 10f, 0f, 0f), (q, 40f, 0f, 0f), (h, 5f, 0f, 0f), (length, 10f, 0f, 0f));
        Replace(clip, "RightShin", (0f, 5f, 0f, 0f), (h, 10f, 0f, 0f), (e, 30f, 0f, 0f), (length, 5f, 0f, 0f));
        Replace(clip, "Chest", (0f, Hunch * lurch, -6f, -5f), (h, Hunch * lurch + 3f, 6f, 5f), (length, Hunch * lurch, -6f, -5f));
        Replace(clip, "Head", (0f, HeadDroop, 0f, 10f), (h, HeadDroop + 5f, 0f, -6f), (length, HeadDroop, 0f, 10f));
        var reach = Reach - 8f * (lurch - 1f) * 3f;
        Replace(clip, "LeftUpperArm", (0f, reach + 6f, 0f, -6f), (h, reach - 6f, 0f, -8f), (length, reach + 6f, 0f, -6f));
        Replace(clip, "RightUpperArm", (0f, reach - 6f, 0f, 6f), (h, reach + 6f, 0f, 8f), (length, reach - 6f, 0f, 6f));
        clip.Track("Hips").Positions.Clear();
        // The body is lowest at 0 and h, when the legs are furthest apart, and highest at q and e,
        // when it also sways 2 cm to one side.
        clip.Move("Hips",
            (0f, new Vector3(0f, HipHeight - 0.02f, 0f)), (q, new Vector3(0.02f, HipHeight + 0.02f, 0f)),
            (h, new Vector3(0f, HipHeight - 0.03f, 0f)), (e, new Vector3(-0.02f, HipHeight + 0.01f, 0f)),
            (length, new Vector3(0f, HipHeight - 0.02f, 0f)));
        return clip;
    }

    /// <summary>
    /// Each flinch leaves the rest pose, peaks about 0.1 s in and is back at rest by 0.6 s, so the
    /// fade to Idle starts from a matching posture. A part without a case would keep the plain rest
    /// pose.
    /// </summary>
    private static AnimationClip Flinch(BodyPart part)
    {
        var clip = Pose("Damage" + (int)part, 0.6f, loop: false);
        switch (part)
        {
            case BodyPart.Head:
                Replace(clip, "Head", (0f, HeadDroop, 0f, 0f), (0.1f, -45f, 0f, 0f), (0.6f, HeadDroop, 0f, 0f));
                break;
            case BodyPart.Body:
                Replace(clip, "Chest", (0f, Hunch, 0f, 0f), (0.1f, 2f, 0f, 0f), (0.6f, Hunch, 0f, 0f));
                // The head peaks 0.02 s after the chest, so it whips back behind the body.
                Replace(clip, "Head", (0f, HeadDroop, 0f, 0f), (0.12f, -30f, 0f, 0f), (0.6f, HeadDroop, 0f, 0f));
                break;
            case BodyPart.RightArm:
                Replace(clip, "RightUpperArm", (0f, Reach, 0f, 6f), (0.1f, 10f, 0f, 40f), (0.6f, Reach, 0f, 6f));
                // The chest yaws towards the struck side: -20 here and 20 for the left arm. The
                // arm's roll is mirrored in the same way.
                Replace(clip, "Chest", (0f, Hunch, 0f, 0f), (0.1f, Hunch, -20f, 0f), (0.6f, Hunch, 0f, 0f));
                break;
            case BodyPart.LeftArm:
                Replace(clip, "LeftUpperArm", (0f, Reach, 0f, -6f), (0.1f, 10f, 0f, -40f), (0.6f, Reach, 0f, -6f));
                Replace(clip, "Chest", (0f, Hunch, 0f, 0f), (0.1f, Hunch, 20f, 0f), (0.6f, Hunch, 0f, 0f));
                break;
            case BodyPart.RightLeg:
                // The leg buckles, thigh forward and shin folded back, while the hips roll 8
                // degrees, with opposite signs for the two legs.
                Replace(clip, "RightThigh", (0f, 0f, 0f, 0f), (0.1f, -30f, 0f, 0f), (0.6f, 0f, 0f, 0f));
                Replace(clip, "RightShin", (0f, 0f, 0f, 0f), (0.1f, 50f, 0f, 0f), (0.6f, 0f, 0f, 0f));
                Replace(clip, "Hips", (0f, 0f, 0f, 0f), (0.1f, 0f, 0f, -8f), (0.6f, 0f, 0f, 0f));
                break;
            case BodyPart.LeftLeg:
                Replace(clip, "LeftThigh", (0f, 0f, 0f, 0f), (0.1f, -30f, 0f, 0f), (0.6f, 0f, 0f, 0f));
                Replace(clip, "LeftShin", (0f, 0f, 0f, 0f), (0.1f, 50f, 0f, 0f), (0.6f, 0f, 0f, 0f));
                Replace(clip, "Hips", (0f, 0f, 0f, 0f), (0.1f, 0f, 0f, 8f), (0.6f, 0f, 0f, 0f));
                break;
        }
        return clip;
    }

    private static AnimationClip BiteStanding()
    {
        var clip = Pose("BiteStanding", 0.9f, loop: true);
        // The lunge takes 0.35 s and the recovery 0.55 s, so the bite snaps down and eases off.
        // Chest, head and arms share the 0.35 key and must move together.
        Replace(clip, "Chest", (0f, Hunch + 6f, 0f, 0f), (0.35f, Hunch + 22f, 0f, 0f), (0.9f, Hunch + 6f, 0f, 0f));
        Replace(clip, "Head", (0f, HeadDroop + 5f, 0f, 0f), (0.35f, 25f, 0f, 12f), (0.9f, HeadDroop + 5f, 0f, 0f));
        Replace(clip, "LeftUpperArm", (0f, -95f, 0f, 15f), (0.35f, -80f, 0f, 25f), (0.9f, -95f, 0f, 15f));
        Replace(clip, "RightUpperArm", (0f, -95f, 0f, -15f), (0.35f, -80f, 0f, -25f), (0.9f, -95f, 0f, -15f));
        Replace(clip, "LeftForearm", (0f, -50f, 0f, 0f));
        Replace(clip, "RightForearm", (0f, -50f, 0f, 0f));
        return clip;
    }

    private static AnimationClip BiteCrouching()
    {
        var clip = Pose("BiteCrouching", 1f, loop: true);
        clip.Track("Hips").Positions.Clear();
        // The 0.38 drop goes with the folded thighs and shins below; changing one without the
        // other lifts the feet or sinks them into the ground.
        clip.Move("Hips", (0f, new Vector3(0f, HipHeight - 0.38f, 0f)));
        Replace(clip, "LeftThigh", (0f, -80f, 0f, -8f));
        Replace(clip, "RightThigh", (0f, -70f, 0f, 8f));
        Replace(clip, "LeftShin", (0f, 110f, 0f, 0f));
        Replace(clip, "RightShin", (0f, 100f, 0f, 0f));
        Replace(clip, "Chest", (0f, 45f, 0f, 0f), (0.4f, 60f, 0f, 0f), (1f, 45f, 0f, 0f));
        Replace(clip, "Head", (0f, 0f, 0f, 0f), (0.4f, 25f, 0f, 10f), (1f, 0f, 0f, 0f));
        // The arms work in opposition: the left goes from -60 to -40 while the right goes from -40
        // to -60.
        Replace(clip, "LeftUpperArm", (0f, -60f, 0f, 10f), (0.4f, -40f, 0f, 5f), (1f, -60f, 0f, 10f));
        Replace(clip, "RightUpperArm", (0f, -40f, 0f, -5f), (0.4f, -60f, 0f, -10f), (1f, -40f, 0f, -5f));
        return clip;
    }

    private static AnimationClip ScreamClip()
    {
        var clip = Pose("Scream", 1.6f, loop: false);
        // Arches back by 0.4 s, holds with a slight drift until 1.2 s, then returns to the rest
        // pose at 1.6 s, ready for the fade to Idle. Head and arms use the same four times.
        Replace(clip, "Chest", (0f, Hunch, 0f, 0f), (0.4f, -8f, 0f, 0f), (1.2f, -5f, 0f, 0f), (1.6f, Hunch, 0f, 0f));
        Replace(clip, "Head", (0f, HeadDroop, 0f, 0f), (0.4f, -40f, 0f, 0f), (1.2f, -35f, 0f, 0f), (1.6f, HeadDroop, 0f, 0f));
        Replace(clip, "LeftUpperArm", (0f, Reach, 0f, -6f), (0.4f, -20f, 0f, -60f), (1.2f, -25f, 0f, -55f), (1.6f, Reach, 0f, -6f));
        Replace(clip, "RightUpperArm", (0f, Reach, 0f, 6f), (0.4f, -20f, 0f, 60f), (1.2f, -25f, 0f, 55f), (1.6f, Reach, 0f, 6f));
        return clip;
    }

    /// <summary>Legless: belly on the ground, clawing forward with both arms.</summary>
    private static AnimationClip Crawl()
    {
        // No hunch, because the Hips pitch below lays the whole body down; the head tilts back 40
        // degrees to keep the face up.
        var clip = Pose("Crawl", 1.6f, loop: true, hunch: 0f, head: -40f);
        clip.Track("Hips").Positions.Clear();
        // A height above the ground in its own right, not an offset from HipHeight, since no legs
        // hold the body up.
        clip.Move("Hips", (0f, new Vector3(0f, 0.16f, -0.3f)));
        Replace(clip, "Hips", (0f, 85f, 0f, 0f));
        // The arms are half a cycle apart: one reaches out at -160 with its elbow nearly straight
        // at -10 while the other pulls at -100 with its elbow bent to -60, and they swap at 0.8 s.
        Replace(clip, "LeftUpperArm", (0f, -160f, 0f, -10f), (0.8f, -100f, 0f, -20f), (1.6f, -160f, 0f, -10f));
        Replace(clip, "RightUpperArm", (0f, -100f, 0f, 20f), (0.8f, -160f, 0f, 10f), (1.6f, -100f, 0f, 20f));
        Replace(clip, "LeftForearm", (0f, -10f, 0f, 0f), (0.8f, -60f, 0f, 0f), (1.6f, -10f, 0f, 0f));
        Replace(clip, "RightForearm", (0f, -60f, 0f, 0f), (0.8f, -10f, 0f, 0f), (1.6f, -60f, 0f, 0f));
        return clip;
    }
}

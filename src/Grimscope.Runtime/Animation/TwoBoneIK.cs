/*
 * Solves a two-bone limb with the law of cosines. Solve measures the chain's current angles,
 * computes those that put the tip at the target's distance, picks a bend axis, turns root and mid
 * by the differences, then swings the whole chain onto the target. It relies on mid moving with
 * root and tip with mid, and leaves the tip's own rotation unset.
 */
using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Animation;

/// <summary>
/// The analytic two-bone solver: turns the root and middle joints so that the tip reaches the target
/// (or points at it from full stretch when it is out of reach), bending towards a hint when given.
/// </summary>
public static class TwoBoneIK
{
    public static void Solve(Node root, Node mid, Node tip, Vector3 target, Vector3? hint = null, float weight = 1f)
    {
        weight = MathX.Clamp01(weight);
        if (weight <= 0f) return;
        var a = root.Position;
        var b = mid.Position;
        var c = tip.Position;
        // Weight moves the goal rather than blending rotations, so a half weight aims midway
        // between tip and target.
        var t = Vector3.Lerp(c, target, weight);
        var lab = Vector3.Distance(a, b);
        var lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        const float eps = 1e-4f;
        // Keeps the triangle solvable: two 0.4 bones and a target 2 away give 0.7999.
        var lat = Math.Clamp(Vector3.Distance(a, t), eps, lab + lcb - eps);

        var acAb0 = AngleBetween(c - a, b - a);
        var baBc0 = AngleBetween(a - b, c - b);
        // With both bones and the distance equal to 1, this and the next angle come to 60 degrees.
        var acAb1 = MathF.Acos(Math.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        var baBc1 = MathF.Acos(Math.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

        var axis = Vector3.Cross(c - a, b - a);
        // A hint in line with root and target defines no plane, so the current bend is kept; a
        // straight chain falls back to the root's own axes.
        if (hint is { } h) axis = Vector3.Cross(t - a, h - a) is var ha && ha.LengthSquared() > 1e-10f ? ha : axis;
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(c - a, root.Right);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(c - a, root.Up);
        if (axis.LengthSquared() < 1e-10f) return;
        axis = Vector3.Normalize(axis);

        if (hint is not null)
        {
            // Lay the chain into the plane the hint chooses before bending it.
            var bent = Vector3.Cross(c - a, b - a);
            if (bent.LengthSquared() > 1e-10f && Vector3.Dot(Vector3.Normalize(bent), axis) < 0.9999f)
            {
                root.Rotation = Quaternion.Normalize(MathX.FromToRotation(bent, axis) * root.Rotation);
                // Turning the root moved both joints, so positions and angles are measured again.
                b = mid.Position;
                c = tip.Position;
                acAb0 = AngleBetween(c - a, b - a);
                baBc0 = AngleBetween(a - b, c - b);
            }
        }

        root.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, acAb1 - acAb0) * root.Rotation);
        mid.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, baBc1 - baBc0) * mid.Rotation);
        // Bending fixes only the distance; this last turn fixes the direction.
        var reach = MathX.FromToRotation(tip.Position - a, t - a);
        root.Rotation = Quaternion.Normalize(reach * root.Rotation);
    }

    private static float AngleBetween(Vector3 u, Vector3 v)
    {
        var d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        // The clamp stops rounding just past 1 from making Acos return NaN.
        return d < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }
}

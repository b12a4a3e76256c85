/*
 * Places the character from the game time alone, so nothing accumulates between frames. OnStart
 * looks up the limbs by the paths that ShowcaseKit.BuildCharacter creates, and OnUpdate sets
 * position, heading and limb angles from them. A limb that was not found is skipped.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Content.Showcase;

/// <summary>Walks a twelve-part character round a circle, swinging its arms and legs.</summary>
public sealed class ShowcaseWalker : Component
{
    public Vector3 center;
    public float radius = 4f;
    public float speed = 1.2f;
    public float phase;

    private Node? _armL, _armR, _legL, _legR, _kneeL, _kneeR, _hips;

    protected override void OnStart()
    {
        _hips = Node.Find("Hips");
        _armL = Node.Find("Hips/Torso/UpperArmL");
        _armR = Node.Find("Hips/Torso/UpperArmR");
        _legL = Node.Find("Hips/UpperLegL");
        _legR = Node.Find("Hips/UpperLegR");
        _kneeL = _legL?.Find("LowerLegL");
        _kneeR = _legR?.Find("LowerLegR");
    }

    protected override void OnUpdate()
    {
        // Dividing by the radius turns walking speed into radians: 1.2 at radius 4 gives 0.3 per
        // second, a lap of about 21 seconds. The lower bound avoids dividing by zero.
        var t = Time.GameTime * speed / Math.Max(0.1f, radius) + phase;
        var pos = center + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * radius;
        // The derivative of the circle position, so the character faces along its path.
        var dir = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t));
        Node.Position = pos;
        Node.Rotation = MathX.LookRotation(dir);
        var swing = MathF.Sin(Time.GameTime * speed * 5f + phase * 3f) * 35f;
        if (_armL != null) _armL.LocalRotation = MathX.Euler(swing, 0, 0);
        if (_armR != null) _armR.LocalRotation = MathX.Euler(-swing, 0, 0);
        if (_legL != null) _legL.LocalRotation = MathX.Euler(-swing, 0, 0);
        if (_legR != null) _legR.LocalRotation = MathX.Euler(swing, 0, 0);
        // A knee bends only while its thigh is on the negative side, and stays straight otherwise.
        if (_kneeL != null) _kneeL.LocalRotation = MathX.Euler(Math.Max(0f, swing), 0, 0);
        if (_kneeR != null) _kneeR.LocalRotation = MathX.Euler(Math.Max(0f, -swing), 0, 0);
        if (_hips != null) _hips.LocalPosition = new Vector3(0, 0.95f + MathF.Abs(swing) * 0.001f, 0);
    }
}

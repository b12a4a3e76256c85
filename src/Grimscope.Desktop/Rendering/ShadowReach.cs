using System.Numerics;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Which casters can put a shadow on something a camera sees this frame. The light's box is a sphere round the
/// near part of the view, so it holds much the view never shows (behind the eye, off to the sides); a caster
/// there darkens only texels no pixel reads. A caster is kept when its bounding sphere, swept down the light
/// through the box's depth but no lower than the lowest thing that could take a shadow (the ground), touches
/// the view volume of any camera that draws with the map this frame.
/// </summary>
public sealed class ShadowReach
{
    private readonly List<Frustum> _views = new();
    private Vector3 _direction;
    private float _length;
    private float _floor;

    /// <param name="floor">The world height that no receiver of a shadow reaches below.</param>
    public void Reset(Vector3 lightDirection, float length, float floor)
    {
        _views.Clear();
        _direction = Vector3.Normalize(lightDirection);
        _length = length;
        _floor = floor;
    }

    public void AddView(in Matrix4x4 viewProjection) => _views.Add(new Frustum(viewProjection));

    /// <summary>Whether a caster of this bounding sphere can shade a pixel of any view added since <see cref="Reset"/>.</summary>
    public bool MayShadow(Vector3 centre, float radius)
    {
        var length = _length;
        // Below the floor the light finds nothing to shade: the sweep stops where the sphere's bottom passes it.
        if (_direction.Y < -1e-3f) length = Math.Clamp((centre.Y + radius - _floor) / -_direction.Y, 0f, length);
        var end = centre + _direction * length;
        foreach (var view in _views)
            if (view.IntersectsSwept(centre, end, radius)) return true;
        return false;
    }
}

/*
 * Builds boxes and cylinders with chosen faces or caps and inspects the resulting index, position
 * and normal arrays. Boxes are checked for which faces exist and which way they point, cylinders
 * for triangle count and cap normals.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.Tests.Meshes;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(BoxFaces.All, "-X +X -Y +Y -Z +Z")]
    [InlineData(BoxFaces.PlusZ, "+Z")]
    [InlineData(BoxFaces.All & ~BoxFaces.MinusZ, "-X +X -Y +Y +Z")]
    [InlineData(BoxFaces.All & ~BoxFaces.PlusY, "-X +X -Y -Z +Z")]
    public void A_box_has_exactly_the_faces_asked_for_each_facing_out(BoxFaces faces, string expected)
    {
        var mesh = new MeshBuilder().Box(new Vector3(1f, 2f, 3f), new Vector3(0.2f, 0.4f, 0.6f), Color.White, faces).Build("box");

        var seen = new List<string>();
        // A box face is two triangles, six indices, so each pass looks at one face. Its first and
        // third indices are opposite corners, and their midpoint is the centre.
        for (var t = 0; t < mesh.Indices.Length; t += 6)
        {
            var n = mesh.Normals[mesh.Indices[t]];
            // Facing out: the face's centre lies along its normal from the box's centre.
            var centre = (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 2]]) / 2f;
            Assert.True(Vector3.Dot(centre - new Vector3(1f, 2f, 3f), n) > 0f, $"face {n} faces in");
            seen.Add((n.X + n.Y + n.Z > 0 ? "+" : "-") + (MathF.Abs(n.X) > 0.5f ? "X" : MathF.Abs(n.Y) > 0.5f ? "Y" : "Z"));
        }
        // Sorts by axis letter, then sign descending; '-' has a higher character code than '+', so
        // "-X" comes before "+X" whatever order the faces were built in.
        Assert.Equal(expected, string.Join(" ", seen.OrderBy(f => f[1]).ThenByDescending(f => f[0])));
    }

    /// <summary>
    /// With 6 segments the side takes 12 triangles and each cap 6, so both caps give 24, one gives
    /// 18 and none gives 12.
    /// </summary>
    [Theory]
    [InlineData(true, true, 6 * 4)]
    [InlineData(false, true, 6 * 3)]
    [InlineData(true, false, 6 * 3)]
    [InlineData(false, false, 6 * 2)]
    public void A_cylinder_leaves_out_the_caps_it_is_told_to(bool top, bool bottom, int triangles)
    {
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, 1f, 0.5f, 2f, 6, Color.White, top, bottom).Build("cylinder");

        Assert.Equal(triangles, mesh.TriangleCount);
        // The caps left are the ones asked for: a cap's normal is straight up or down.
        Assert.Equal(top, mesh.Normals.Any(n => n.Y > 0.99f));
        Assert.Equal(bottom, mesh.Normals.Any(n => n.Y < -0.99f));
    }
}

/*
 * Checks the software rasteriser by drawing small scenes into a 32 x 32 picture and reading single
 * pixels of it. A test builds a tree of objects, mostly with Box, captures it as a MeshSnapshot
 * and passes that with a RasterView through Draw; Centre then reads the pixel the camera looks at.
 * Capturing is a step of its own, so one snapshot can be drawn from several views. The objects
 * live in the shared World, which Dispose resets after a test.
 */
using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class SoftRasterTests : IDisposable
{
    public void Dispose() => World.Reset();

    private static GameObject Box(Transform parent, Vector3 at, Color c, string shader = "Diffuse")
    {
        var go = new GameObject("box", parent);
        go.Transform.LocalPosition = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Builtin(BuiltinMesh.Box);
        mr.sharedMaterial = new Material(Shader.Find(shader), c);
        return go;
    }

    private static Vector4[] Draw(MeshSnapshot s, RasterView view, int size = 32)
    {
        // A new array is all zeroes, so no colour carries over from an earlier picture.
        var px = new Vector4[size * size];
        SoftRaster.Draw(s, view, px, size);
        return px;
    }

    /// <summary>
    /// Rows lie one after another: for size 32 this is 16 * 32 + 16 = 528. The size must be the one
    /// given to Draw.
    /// </summary>
    private static Vector4 Centre(Vector4[] px, int size = 32) => px[size / 2 * size + size / 2];

    [Fact]
    public void The_nearer_surface_covers_the_farther_whatever_the_order_they_are_drawn_in()
    {
        var root = GameObject.CreateTemplate("figure"); // an inert tree, as unit templates are
        Box(root.Transform, new Vector3(0f, 0f, 3f), Color.Blue, "Unlit/Color");
        var near = Box(root.Transform, Vector3.Zero, Color.Red, "Unlit/Color");
        // From z = -4 the red box at 0 is nearer, from z = 7 the blue one at 3. Blue was added
        // first, so the nearer box is the later one in one view and the earlier one in the other.
        var front = new RasterView(new Vector3(0f, 0f, -4f), Vector3.Zero);
        var back = new RasterView(new Vector3(0f, 0f, 7f), new Vector3(0f, 0f, 3f));

        var s = MeshSnapshot.Capture(root.Transform);
        Assert.Equal(24, s.TriangleCount);
        var seen = Centre(Draw(s, front));
        Assert.True(seen.X > 0.99f && seen.Z < 0.01f && seen.W > 0.99f, "front: " + seen);
        seen = Centre(Draw(s, back));
        Assert.True(seen.Z > 0.99f && seen.X < 0.01f, "back: " + seen);

        // Corners of the square stay empty: the boxes do not fill the view.
        Assert.Equal(Vector4.Zero, Draw(s, front)[0]);
        // A disabled renderer is left out; one behind the camera draws nothing.
        near.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal(12, MeshSnapshot.Capture(root.Transform).TriangleCount);
        // The eye at z = -4 looks towards -8, so both boxes lie behind it.
        Assert.Equal(Vector4.Zero, Centre(Draw(s, new RasterView(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, -8f)))));
    }

    [Fact]
    public void Lit_faces_shade_by_the_light_and_vertex_colours_multiply_the_material()
    {
        var root = new GameObject("lit");
        var go = Box(root.Transform, Vector3.Zero, new Color(1f, 1f, 1f));
        // A quad in the plane z = 0 takes the box's place. Its normals all point along -z to the
        // eye, so one known normal decides the shade at the centre.
        var mesh = new Mesh
        {
            vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            triangles = [0, 1, 2, 0, 2, 3],
            colors = [Color.Green, Color.Green, Color.Green, Color.Green],
        };
        go.GetComponent<MeshRenderer>()!.mesh = mesh;
        var eye = new Vector3(0f, 0f, -4f);
        // LightDirection is the way the light travels: +z meets the normals head on, while +x runs
        // along the face.
        var towards = new RasterView(eye, Vector3.Zero) { LightDirection = Vector3.UnitZ };
        var across = towards with { LightDirection = Vector3.UnitX };

        var s = MeshSnapshot.Capture(root.Transform);
        var full = Centre(Draw(s, towards));
        var grazing = Centre(Draw(s, across));
        Assert.True(full.X < 0.01f && full.Z < 0.01f && full.Y > 0.9f, "lit: " + full);
        Assert.True(grazing.Y < full.Y - 0.3f, "grazing " + grazing + " vs " + full);
        // Seen from behind, the quad faces away and is skipped.
        Assert.Equal(Vector4.Zero, Centre(Draw(s, new RasterView(new Vector3(0f, 0f, 4f), Vector3.Zero))));
    }

    [Fact]
    public void Each_drawing_starts_with_an_empty_depth_so_a_far_surface_after_a_near_one_still_shows()
    {
        // Two separate trees, so that each snapshot holds one box; within one picture the red box
        // would rightly hide the blue.
        var near = GameObject.CreateTemplate("near");
        Box(near.Transform, Vector3.Zero, Color.Red, "Unlit/Color");
        var far = GameObject.CreateTemplate("far");
        Box(far.Transform, new Vector3(0f, 0f, 3f), Color.Blue, "Unlit/Color");
        var view = new RasterView(new Vector3(0f, 0f, -4f), Vector3.Zero);

        // The depth left by one picture (its buffer is reused) must not hide the next one's farther faces.
        Draw(MeshSnapshot.Capture(near.Transform), view);
        var seen = Centre(Draw(MeshSnapshot.Capture(far.Transform), view));
        Assert.True(seen.Z > 0.99f && seen.W > 0.99f, "far after near: " + seen);
    }
}

/*
 * Holds the window's projection and its built-in meshes to the engine's conventions. The camera
 * tests build a matrix with ViewProjection, pass points through ToPixels, and compare the pixels
 * with the engine's WorldToScreenPoint or the depth with the -1 to 1 clip range. A further test
 * feeds Perspective unusable numbers. The mesh tests walk the vertex and index lists from
 * PrimitiveMeshes.Build to check winding, size and centring. Winding and projection belong
 * together, since a triangle's front is judged by how it turns on screen.
 */
using System.Numerics;
using FreeKick.Desktop;
using FreeKick.Engine;

namespace FreeKick.Tests.Desktop;

/// <summary>The window's matrices must put every world point on the pixel the engine's camera math gives.</summary>
public class DesktopProjectionTests
{
    /// <summary>
    /// Roll comes after the field of view, not with the other angles: the fourth row is pitch -15,
    /// yaw 200, field of view 75, roll 20, in a 1x1 window.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, int, int> Cameras => new()
    {
        // position, euler angles, field of view, screen size
        { 0f, 4.5f, -25.7f, 25f, 0f, 60f, 0f, 540, 960 },
        { 3f, 2f, -10f, 10f, -20f, 45f, 0f, 1280, 720 },
        { -5f, 12f, 4f, 60f, 135f, 30f, 0f, 333, 999 },
        { 1f, 1f, 1f, -15f, 200f, 75f, 20f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_points_land_on_the_engine_camera_pixels(float px, float py, float pz, float pitch, float yaw, float fov, float roll, int w, int h)
    {
        // WorldToScreenPoint takes no size, so the world must be given the same w and h as the
        // projection or the two results cannot agree.
        var world = new World(new WorldOptions { ScreenWidth = w, ScreenHeight = h });
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.localPosition = new Vector3(px, py, pz);
        go.transform.localEulerAngles = new Vector3(pitch, yaw, roll);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        world.Add(go);

        var vp = Projection.ViewProjection(cam, w, h);
        var forward = go.transform.forward;
        var right = go.transform.right;
        var up = go.transform.up;
        int checkedPoints = 0;
        foreach (var (a, b, d) in new[] { (0f, 0f, 5f), (1.5f, -0.7f, 12f), (-3f, 2f, 30f), (0.2f, 0.4f, 400f), (-8f, -6f, 20f) })
        {
            // Built from the camera's own axes, so d is the distance along the view and the point
            // stays in front of the eye however the camera is turned.
            var p = go.transform.position + forward * d + right * a + up * b;
            var expected = cam.WorldToScreenPoint(p);
            var got = Projection.ToPixels(p, vp, w, h);
            // The tolerance is 0.01 pixel up to 100 pixels wide and grows with the width, because
            // float error scales with the coordinate: 1280 wide allows 0.128 pixel.
            Assert.InRange(MathF.Abs(got.X - expected.X), 0f, 1e-2f * Math.Max(1, w / 100f));
            Assert.InRange(MathF.Abs(got.Y - expected.Y), 0f, 1e-2f * Math.Max(1, h / 100f));
            // Depth stays inside the clip range between the near and far planes.
            Assert.InRange(got.Z, -1f, 1f);
            checkedPoints++;
        }
        Assert.Equal(5, checkedPoints);

        // A point behind the eye is never drawn on screen.
        var behind = Projection.ToPixels(go.transform.position - forward * 3f, vp, w, h);
        // NaN in X is the signal callers get for a point behind the eye; a plain divide by its
        // negative depth would give a believable mirrored pixel.
        Assert.True(float.IsNaN(behind.X));
    }

    [Fact]
    public void Depth_grows_with_distance_and_spans_near_to_far()
    {
        var world = new World();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // The camera stays unmoved and unturned, looking along +z, so a point's z below is its
        // distance from the eye.
        cam.nearClipPlane = 0.3f; cam.farClipPlane = 1000f;
        world.Add(go);
        var vp = Projection.ViewProjection(cam, 540, 960);
        Assert.Equal(-1f, Projection.ToPixels(new Vector3(0, 0, 0.3f), vp, 540, 960).Z, 3);
        Assert.Equal(1f, Projection.ToPixels(new Vector3(0, 0, 1000f), vp, 540, 960).Z, 3);
        // Starts below the smallest legal depth, -1, so the first sample passes the comparison on
        // its own merit.
        float last = -2f;
        foreach (var z in new[] { 0.5f, 2f, 10f, 50f, 300f })
        {
            float depth = Projection.ToPixels(new Vector3(0.3f, -0.2f, z), vp, 540, 960).Z;
            Assert.True(depth > last, $"depth at {z} is {depth}, not beyond {last}");
            last = depth;
        }
    }

    /// <summary>
    /// The rows hit the places where a perspective formula divides by zero or spreads NaN: no
    /// opening angle, then no aspect with near equal to far, then non-finite input. Only finiteness
    /// is required, not particular values.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, 1000f)]
    [InlineData(60f, 0f, 0f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, -1f, float.NaN)]
    public void Degenerate_cameras_and_windows_give_finite_matrices(float fov, float aspect, float near, float far)
    {
        var m = Projection.Perspective(fov, aspect, near, far);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(float.IsFinite(m[r, c]), $"element {r},{c} is {m[r, c]}");
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void Closed_primitives_face_outward_for_the_left_handed_view(PrimitiveMesh kind)
    {
        // Seen from outside through the +z camera, every front triangle must turn counter-clockwise on screen,
        // which in this world means its cross product points away from the eye (along -outward normal).
        var data = PrimitiveMeshes.Build(kind);
        // Without this an empty mesh would skip the loop and pass.
        Assert.NotEmpty(data.Indices);
        for (int i = 0; i < data.Indices.Count; i += 3)
        {
            var a = data.Positions[data.Indices[i]]; var b = data.Positions[data.Indices[i + 1]]; var c = data.Positions[data.Indices[i + 2]];
            // The centroid also selects the case below. A cylinder cap's lies at |y| = 1, fails
            // the 0.999 guard and falls through to the stored normal. A capsule centroid at y 0.8
            // is measured from the core point at y 0.5.
            var centre = (a + b + c) / 3f;
            var cross = Vector3.Cross(b - a, c - a);
            // Outward: away from the nearest point of the shape's core (a point, a segment on y, or the face normal).
            var outward = kind switch
            {
                PrimitiveMesh.Sphere => centre,
                PrimitiveMesh.Capsule => centre - new Vector3(0, Math.Clamp(centre.Y, -0.5f, 0.5f), 0),
                PrimitiveMesh.Cylinder when MathF.Abs(centre.Y) < 0.999f => centre with { Y = 0 },
                _ => data.Normals[data.Indices[i]],
            };
            // The comparison is strict, so a triangle with no area, whose product is 0, fails too.
            // A face with outward +z and corners (0,0), (0,1), (1,0) has cross product (0,0,-1)
            // and passes.
            Assert.True(Vector3.Dot(cross, outward) < 0, $"{kind} triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveMesh.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveMesh.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveMesh.Quad, 1f, 1f, 0f)]
    public void Unit_primitives_have_the_engine_sizes_centred_on_the_origin(PrimitiveMesh kind, float sx, float sy, float sz)
    {
        var data = PrimitiveMeshes.Build(kind);
        // Each bound starts at the opposite extreme, so the first position replaces both.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        Assert.Equal(sx, size.X, 2); Assert.Equal(sy, size.Y, 2); Assert.Equal(sz, size.Z, 2);
        // The sum is twice the midpoint, so the centre may be at most 0.0005 from the origin.
        Assert.True((min + max).Length() < 1e-3f, $"{kind} is not centred: {min}..{max}");
    }
}

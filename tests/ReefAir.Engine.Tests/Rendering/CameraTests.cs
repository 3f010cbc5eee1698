/*
 * Checks the camera's mappings between world, viewport and screen, its rays and matrices, the
 * choice of the main camera, and the meeting of a ray with a plane. Make builds a host with one
 * camera at a given pose, and the caller must dispose that host. Viewport coordinates run from 0
 * to 1 with Y upwards, and their Z is the depth in front of the camera. Screen points are the same
 * scaled to the host's 1280 × 720 pixels. Several tests go there and back, so an error in one
 * direction shows against the other.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The camera is created in the load callback, so it exists by the time Load returns. Its lens
    /// settings are left at their defaults, which the tests rely on, such as the 60° field of view.
    /// </summary>
    private static (TestHost, Camera) Make(Vector3 position, Quaternion rotation)
    {
        var t = new TestHost();
        Camera cam = null!;
        t.Load(s =>
        {
            var go = s.CreateObject("Cam");
            go.Transform.SetPositionAndRotation(position, rotation);
            cam = go.AddComponent<Camera>();
        });
        return (t, cam);
    }

    [Theory]
    [InlineData(5, 0, 10, true)]    // +X is right for a camera looking along +Z
    [InlineData(-5, 0, 10, false)]
    public void Right_of_the_camera_is_plus_x(float x, float y, float z, bool right)
    {
        var (t, cam) = Make(Vector3.Zero, Quaternion.Identity);
        using (t)
        {
            var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
            // 0.5 is the middle of the view, so a point to the right lies above it. Z comes back
            // as the plain depth of 10, not as a value squeezed into a clip range.
            Assert.Equal(right, v.X > 0.5f);
            Assert.Equal(10f, v.Z, 4);
        }
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        var (t, cam) = Make(Vector3.Zero, Quaternion.Identity);
        using (t) Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -3)).Z < 0);
    }

    [Fact]
    public void Point_on_the_top_edge_of_the_view_maps_to_viewport_y_one()
    {
        var (t, cam) = Make(Vector3.Zero, Quaternion.Identity);
        using (t)
        {
            // 60° vertical field of view: the top edge at depth d is d·tan 30° up.
            var p = new Vector3(0, 10f * MathF.Tan(MathF.PI / 6), 10f);
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal(0.5f, v.X, 4);
            Assert.Equal(1f, v.Y, 4);
            // Screen Y counts upwards from the bottom: the top edge is 720, not 0, and the middle
            // of the width is 640.
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal(720f, s.Y, 2);
            Assert.Equal(640f, s.X, 2);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.8f)]
    [InlineData(0.9f, 0.2f)]
    public void Screen_ray_passes_through_the_projected_point(float vx, float vy)
    {
        // Turned about three axes and moved off the origin, so that a wrong rotation order or a
        // forgotten offset can't cancel out.
        var rot = Euler.ToQuaternion(new Vector3(20f, 35f, 10f));
        var (t, cam) = Make(new Vector3(3, 7, -4), rot);
        using (t)
        {
            var ray = cam.ScreenPointToRay(new Vector2(vx * 1280, vy * 720));
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // A point at any distance along the ray must project back to the same pixel; 25 m is
            // just one in view. For (0.1, 0.8) that pixel is (128, 576).
            var back = cam.WorldToViewportPoint(ray.GetPoint(25f));
            Assert.Equal(vx, back.X, 3);
            Assert.Equal(vy, back.Y, 3);
            // The ray starts on the near plane.
            Assert.Equal(cam.NearClip, cam.WorldToViewportPoint(ray.Origin).Z, 3);
        }
    }

    [Fact]
    public void Viewport_to_world_inverts_world_to_viewport()
    {
        var (t, cam) = Make(new Vector3(1, 2, 3), Euler.ToQuaternion(new Vector3(-10f, 80f, 0f)));
        using (t)
        {
            // The depth in the viewport point's Z is what makes the way back unique; X and Y alone
            // would only fix a ray.
            var w = new Vector3(40, -3, 12);
            var back = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(w));
            Assert.True(Vector3.Distance(w, back) < 1e-3f, $"{back}");
        }
    }

    [Fact]
    public void Orthographic_camera_maps_its_size_to_the_viewport_edges()
    {
        var (t, cam) = Make(Vector3.Zero, Quaternion.Identity);
        using (t)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            // The orthographic size is half the height of the view: 5 up and down, and 5 ·
            // 1280/720 ≈ 8.89 to each side. The point is the bottom right corner, and its depth of
            // 30 doesn't change X or Y.
            var v = cam.WorldToViewportPoint(new Vector3(5f * 1280f / 720f, -5f, 30f));
            Assert.Equal(1f, v.X, 4);
            Assert.Equal(0f, v.Y, 4);
            var ray = cam.ViewportPointToRay(new Vector2(1f, 0f));
            // Orthographic rays run parallel, so even a corner ray points straight ahead; with
            // perspective it would lean outwards.
            Assert.Equal(Vector3.UnitZ, ray.Direction);
        }
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_viewport_mapping()
    {
        var (t, cam) = Make(new Vector3(2, 3, 4), Euler.ToQuaternion(new Vector3(15f, -40f, 0f)));
        using (t)
        {
            var w = new Vector3(-6, 1, 30);
            // System.Numerics multiplies row vectors from the left, so the view matrix comes
            // first. Dividing by W gives −1 to 1, which · 0.5 + 0.5 turns into viewport 0 to 1.
            var clip = Vector4.Transform(new Vector4(w, 1f), cam.GetViewMatrix() * cam.GetProjectionMatrix(cam.Aspect));
            var v = cam.WorldToViewportPoint(w);
            Assert.Equal(v.X, clip.X / clip.W * 0.5f + 0.5f, 4);
            Assert.Equal(v.Y, clip.Y / clip.W * 0.5f + 0.5f, 4);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }

    [Fact]
    public void Main_camera_is_the_first_live_one_marked_main()
    {
        using var t = new TestHost();
        Camera a = null!, b = null!;
        t.Load(s =>
        {
            a = s.CreateObject("UI").AddComponent<Camera>();
            // Cameras count as main unless told otherwise, so without this the UI camera, created
            // first, would be a candidate.
            a.IsMain = false;
            b = s.CreateObject("World").AddComponent<Camera>();
        });
        Assert.Same(b, Camera.GetMain(t.Host));
        b.GameObject.SetActive(false);
        // The UI camera is still active but isn't marked main, so there is no fallback to it.
        Assert.Null(Camera.GetMain(t.Host));
    }

    [Theory]
    [InlineData(0, 1, 0, 0, -1, 0, true, 5f)]
    [InlineData(0, 1, 0, 0, 1, 0, false, 0f)]
    [InlineData(0, 1, 0, 1, 0, 0, false, 0f)]
    public void Ray_meets_a_plane_only_in_front(float nx, float ny, float nz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The plane is the ground, y = 0, and the ray starts 5 above it. Straight down meets it at
        // 5, straight up has it behind, and level runs parallel.
        var plane = new Plane(new Vector3(nx, ny, nz), 0f);
        var ray = new Ray(new Vector3(0, 5, 0), new Vector3(dx, dy, dz));
        Assert.Equal(hit, ray.IntersectPlane(plane, out var d));
        // The distance means something only on a hit, so a miss leaves it unchecked.
        if (hit) Assert.Equal(distance, d, 4);
    }
}

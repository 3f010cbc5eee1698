using System.Numerics;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// A view into the left-handed world along the object's +Z axis, +X to the right and +Y up on screen.
/// <para>
/// Coordinates: a viewport point is (x, y) in 0..1 from the bottom-left corner of the screen with z the
/// distance in front of the camera along its forward axis (negative behind it). A screen point is the same
/// in pixels: (0, 0) at the bottom-left, y upwards, as touches and the mouse are reported. 2D drawing on
/// <see cref="ICanvas"/> uses top-left pixels instead; <see cref="ScreenToCanvas"/> converts.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Marks the camera the game means by "the main camera" (see <see cref="GetMain"/>).</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The main camera of <paramref name="host"/>, or null.</summary>
    public static Camera? GetMain(GameHost host) => host.Rendering.MainCamera;

    /// <summary>Screen size in pixels, from the host's renderer.</summary>
    public Vector2 PixelSize => new(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>World to camera axes (x right, y up, z forward); row vectors, like every matrix in the engine.</summary>
    public Matrix4x4 GetViewMatrix() => ViewMatrix(Transform.Position, Transform.Rotation);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Camera axes to clip space with OpenGL's depth range (−1 at the near plane, +1 at the far one).
    /// Camera +X maps to the right of the screen, so no mirroring is needed anywhere downstream.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => Orthographic
        ? OrthographicMatrix(OrthographicSize * aspect, OrthographicSize, NearClip, FarClip)
        : PerspectiveMatrix(FieldOfView, aspect, NearClip, FarClip);

    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>An orthographic box of half width <paramref name="halfWidth"/> and half height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, GetViewMatrix());
        var aspect = Aspect;
        if (Orthographic)
            return new Vector3(0.5f + 0.5f * p.X / (OrthographicSize * aspect), 0.5f + 0.5f * p.Y / OrthographicSize, p.Z);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        // Dividing by the signed depth mirrors points behind the camera, which callers detect by z < 0.
        var z = MathF.Abs(p.Z) < 1e-6f ? (p.Z < 0 ? -1e-6f : 1e-6f) : p.Z;
        return new Vector3(0.5f + 0.5f * p.X / (z * tan * aspect), 0.5f + 0.5f * p.Y / (z * tan), p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = PixelSize;
        return new Vector3(v.X * s.X, v.Y * s.Y, v.Z);
    }

    /// <summary>The point of the viewport (x, y in 0..1) at distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraAxes(viewport.X, viewport.Y) * (Orthographic ? 1f : viewport.Z);
        if (Orthographic) local.Z = viewport.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var rot = Transform.Rotation;
        var local = ViewportToCameraAxes(viewport.X, viewport.Y);
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(local.X, local.Y, NearClip), rot);
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rot));
        }
        // local has z = 1, so scaling by the near distance lands on the near plane.
        var start = Transform.Position + Vector3.Transform(local * NearClip, rot);
        return new Ray(start, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = PixelSize;
        return ViewportPointToRay(new Vector2(s.X > 0 ? screen.X / s.X : 0.5f, s.Y > 0 ? screen.Y / s.Y : 0.5f));
    }

    /// <summary>A bottom-left screen point as a top-left canvas point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X, PixelSize.Y - screen.Y);

    // Perspective: the direction through the viewport point with z = 1; orthographic: the offset in the
    // view plane (z = 0).
    private Vector3 ViewportToCameraAxes(float vx, float vy)
    {
        var aspect = Aspect;
        if (Orthographic)
            return new Vector3((2f * vx - 1f) * OrthographicSize * aspect, (2f * vy - 1f) * OrthographicSize, 0f);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3((2f * vx - 1f) * tan * aspect, (2f * vy - 1f) * tan, 1f);
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}

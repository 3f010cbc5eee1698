/*
 * Checks where the chase camera ends up and how fast it gets there in orbit, track and follow
 * mode. A Rig builds a bare scene with a target at the origin, a second object to track and a
 * camera that looks at the target. Tests then either step the host or call Follow directly with a
 * chosen clock reading. Orbiting runs on real time, while the follow damping and the swing into
 * tracking run on game time, so several tests set the time scale to zero to tell the two apart.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The chase camera's three modes (orbit, track, follow) and its two clocks.</summary>
public class SmoothFollowTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(Vector3 cameraAt, float fps = 60f)
        {
            T = new TestHost(1f / fps);
            T.Load(s =>
            {
                Target = s.CreateObject("Target");
                Other = s.CreateObject("Other");
                Camera = s.CreateObject("Camera");
                Camera.Transform.Position = cameraAt;
                // The target sits at the origin, so −cameraAt is the direction from the camera to
                // it.
                Camera.Transform.Rotation = Mathx.LookRotation(-cameraAt, Vector3.UnitY);
                Follow = Camera.AddComponent<SmoothFollow>();
                Follow.Target = Target;
            });
        }

        public TestHost T { get; }

        public GameObject Target { get; private set; } = null!;

        public GameObject Other { get; private set; } = null!;

        public GameObject Camera { get; private set; } = null!;

        public SmoothFollow Follow { get; private set; } = null!;

        public Vector3 Position => Camera.Transform.Position;

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Heading about Y: 0° along +Z and 90° along +X.
    /// </summary>
    private static float HeadingDegrees(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathx.Rad2Deg;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The orbit turns 10° for each second between readings. In the fourth row 5 to 6 adds 10°, the
    /// step back to 5.5 adds nothing but becomes the new reference, and 5.5 to 6.5 adds another
    /// 10°.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f }, 0f)]                    // first frame: nothing to measure from
    [InlineData(new[] { 5f, 6f }, 10f)]
    [InlineData(new[] { 5f, 6f, 5.5f }, 10f)]         // the clock went back: no turn
    [InlineData(new[] { 5f, 6f, 5.5f, 6.5f }, 20f)]   // and it measures on from the new reading
    [InlineData(new[] { 5f, 5f, 5f }, 0f)]
    public void The_orbit_turns_by_real_time_and_never_for_a_first_or_backward_reading(float[] clock, float degrees)
    {
        // From this place the camera faces +Z, heading 0°, so the final heading equals the angle
        // turned.
        using var rig = new Rig(new Vector3(0, 0, -10));
        rig.Follow.AutoRotateAroundTarget = true;
        foreach (var now in clock) rig.Follow.Follow(now, 0.016f);
        Assert.Equal(degrees, HeadingDegrees(rig.Camera.Transform.Forward), 3);
        // Orbiting must keep the starting distance of 10 and keep the camera pointed at the
        // target.
        Assert.Equal(10f, rig.Position.Length(), 3);
        Near(Vector3.Normalize(-rig.Position), rig.Camera.Transform.Forward);
    }

    [Fact]
    public void At_time_scale_zero_the_orbit_still_turns()
    {
        // Frames of 0.5 s: five of them give four measured intervals, 2 s in all, and so 20°.
        using var rig = new Rig(new Vector3(0, 0, -10), fps: 2f);
        rig.Follow.AutoRotateAroundTarget = true;
        rig.T.Host.Time.TimeScale = 0f;
        rig.T.Frames(5); // 2.5 s of real time, the first frame measures nothing
        Assert.Equal(20f, HeadingDegrees(rig.Camera.Transform.Forward), 2);
    }

    [Fact]
    public void At_time_scale_zero_the_follow_damping_stops()
    {
        using var rig = new Rig(new Vector3(3, 7, -6));
        rig.Target.Transform.Rotation = Euler.ToQuaternion(0, 70, 0);
        rig.T.Frame();
        // This is a point on the way, after a single frame, not the resting place. The last
        // assertion relies on that: once time runs again, the camera must still have more than 0.5
        // to travel.
        var settled = rig.Position;
        rig.T.Host.Time.TimeScale = 0f;
        rig.T.Frames(30);
        Near(settled, rig.Position, 1e-5f);
        rig.T.Host.Time.TimeScale = 1f;
        rig.T.Frames(30);
        Assert.True(Vector3.Distance(settled, rig.Position) > 0.5f);
    }

    [Fact]
    public void At_time_scale_zero_the_swing_into_tracking_waits()
    {
        using var rig = new Rig(new Vector3(-6, 0, 0));
        rig.Other.Transform.Position = new Vector3(0, 0, 100);
        rig.T.Host.Time.TimeScale = 0f;
        rig.Follow.SetTrackOther(rig.Other);
        rig.T.Frames(60);
        Near(new Vector3(-6, 0, 0), rig.Position); // still the facing it had when the swing began
        // The private field is read by its name, so renaming it breaks this test. It holds π at
        // the start of the swing and 0 at the end.
        Assert.Equal(MathF.PI, FlightRig.Get<float>(rig.Follow, "trackTransitionAnim"));
    }

    public static TheoryData<float, float> PitchAndBank => new()
    {
        { 0f, 0f },
        { 25f, 0f },
        { 0f, 40f },
        { -35f, -60f },
        { 60f, 120f },
    };

    [Theory]
    [MemberData(nameof(PitchAndBank))]
    public void Follow_mode_uses_only_the_targets_heading_and_height(float pitch, float bank)
    {
        using var rig = new Rig(new Vector3(4, 1, -5));
        rig.Target.Transform.Position = new Vector3(0, 20, 0);
        rig.Target.Transform.Rotation = Euler.ToQuaternion(pitch, 30, bank);
        rig.T.RunSeconds(15f);
        // The expected place is built from the 30° heading alone, without pitch or bank: half the
        // distance towards −X and about 0.87 of it towards −Z. The 15 s run gives the damping time
        // to die out.
        var behind = -Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 30, 0)) * rig.Follow.Distance;
        Near(new Vector3(behind.X, 20 + rig.Follow.Height, behind.Z), rig.Position);
        Near(Vector3.Normalize(rig.Target.Transform.Position - rig.Position), rig.Camera.Transform.Forward);
    }

    [Fact]
    public void Tracking_a_far_level_object_puts_the_camera_behind_and_20_degrees_above_the_line()
    {
        using var rig = new Rig(new Vector3(0, 2, -6));
        rig.Other.Transform.Position = new Vector3(0, 0, 300);
        rig.Follow.SetTrackOther(rig.Other);
        // Longer than the two-second swing, so the final tracking pose is what gets measured.
        rig.T.RunSeconds(2.5f);
        var d = rig.Follow.Distance;
        var rad = 20f * Mathx.Deg2Rad;
        Near(new Vector3(0, d * MathF.Sin(rad), -d * MathF.Cos(rad)), rig.Position);
        // The arcsine of height over distance is the camera's elevation seen from the target,
        // which checks the angle separately from the exact position.
        var up = MathF.Asin(rig.Position.Y / rig.Position.Length()) * Mathx.Rad2Deg;
        Assert.Equal(20f, up, 2);
    }

    [Fact]
    public void The_swing_into_tracking_starts_from_the_cameras_facing_and_lasts_two_seconds_of_game_time()
    {
        using var rig = new Rig(new Vector3(-6, 0, 0));
        rig.Other.Transform.Position = new Vector3(0, 0, 300);
        var d = rig.Follow.Distance;
        var final = new Vector3(0, d * MathF.Sin(20f * Mathx.Deg2Rad), -d * MathF.Cos(20f * Mathx.Deg2Rad));

        // While the tracked object is within half the distance, the camera follows and the swing waits.
        rig.Other.Transform.Position = new Vector3(0, 0, 2);
        rig.Follow.SetTrackOther(rig.Other);
        rig.T.RunSeconds(1f);
        Assert.Equal(MathF.PI, FlightRig.Get<float>(rig.Follow, "trackTransitionAnim"));

        rig.Other.Transform.Position = new Vector3(0, 0, 300);
        // Read before the next frame, because the swing starts from the facing the camera has when
        // tracking takes over.
        var facing = rig.Camera.Transform.Forward;
        rig.T.Frame();
        Near(-facing * d, rig.Position, 0.01f); // the first track frame: still along the old facing

        // At 60 frames per second this is 111 frames; with the one before it, 112 / 60 = 1.867 s.
        // The next 9 make 121 / 60 = 2.017 s, so the two checks sit on either side of the
        // two-second end.
        rig.T.RunSeconds(1.85f); // 1.867 s into the swing
        Assert.True(Vector3.Distance(final, rig.Position) > 0.01f, $"already at {rig.Position}");
        rig.T.RunSeconds(0.15f); // 2.017 s
        Near(final, rig.Position);
        Assert.Equal(0f, FlightRig.Get<float>(rig.Follow, "trackTransitionAnim"));
    }

    [Fact]
    public void Without_a_target_the_camera_stays_where_it_is()
    {
        using var rig = new Rig(new Vector3(3, 4, -5));
        var rotation = rig.Camera.Transform.Rotation;
        // Orbit and tracking are both switched on as well, so neither mode may move the camera
        // when there is no target.
        rig.Follow.Target = null;
        rig.Follow.AutoRotateAroundTarget = true;
        rig.Follow.SetTrackOther(rig.Other);
        rig.T.Frames(60);
        // Compared exactly, without a tolerance, since the camera should not be moved at all.
        Assert.Equal(new Vector3(3, 4, -5), rig.Position);
        Assert.Equal(rotation, rig.Camera.Transform.Rotation);
    }

    [Fact]
    public void Tracking_off_returns_to_follow_mode_at_once()
    {
        using var rig = new Rig(new Vector3(0, 2, -6));
        // Tracking an object on +X takes the camera to the −X side, well away from its follow
        // place behind the target on −Z, so the final check can pass only if it really returns.
        rig.Other.Transform.Position = new Vector3(300, 0, 0);
        rig.Follow.SetTrackOther(rig.Other);
        rig.T.RunSeconds(3f);
        rig.Follow.SetTrackOther(null);
        Assert.Null(rig.Follow.TrackOther);
        rig.T.RunSeconds(15f);
        Near(new Vector3(0, rig.Follow.Height, -rig.Follow.Distance), rig.Position);
    }
}

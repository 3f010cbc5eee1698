using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// What the window draws of a moving aircraft: every part rides the body's interpolated pose, and the chase
/// camera aims at exactly the drawn aircraft, so the aircraft holds still on screen at any frame rate.
/// </summary>
public class DrawnPoseTests
{
    [Theory]
    [InlineData(144f)]
    [InlineData(60f)]
    [InlineData(37f)]
    public void In_a_fast_turn_the_drawn_aircraft_is_at_its_interpolated_pose_and_where_the_camera_looks(float fps)
    {
        using var t = GameScenes.Load("freeflight", fps);
        t.Host.Renderer = new NullRenderer { DrawsWorld = true };
        var aircraft = t.Host.Find("Aircraft")!;
        var body = aircraft.GetComponent<Rigidbody>()!;
        var camera = t.Host.Rendering.MainCamera!;
        var parts = aircraft.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);

        // Full throttle, lift off, then a hard right turn.
        t.Input.Hold(Key.Space);
        t.RunSeconds(14f);
        t.Input.Hold(Key.S);
        t.RunSeconds(2f);
        t.Input.Release(Key.S);
        t.Input.Hold(Key.D);
        t.RunSeconds(1f);

        var worstPart = 0f;
        var worstAim = 0f;
        var largestLag = 0f;
        for (var frame = 0; frame < (int)(3 * fps); frame++)
        {
            t.Frame();
            // The drawn pose, from the body's own interpolated pose and each part's place on the body.
            var bodyToWorld = Matrix4x4.CreateFromQuaternion(body.InterpolatedRotation) * Matrix4x4.CreateTranslation(body.InterpolatedPosition);
            Matrix4x4.Invert(aircraft.Transform.LocalToWorld, out var worldToBody);
            foreach (var part in parts)
            {
                var expected = part.Transform.LocalToWorld * worldToBody * bodyToWorld;
                var drawn = DrawnMatrix(t.Host.Rendering.List, part);
                worstPart = MathF.Max(worstPart, Vector3.Distance(expected.Translation, drawn.Translation));
                worstPart = MathF.Max(worstPart, Vector3.Distance(Vector3.TransformNormal(Vector3.UnitZ, expected), Vector3.TransformNormal(Vector3.UnitZ, drawn)));
            }
            // The camera's line of sight passes through the drawn aircraft.
            var toAircraft = body.InterpolatedPosition - camera.Transform.Position;
            var forward = camera.Transform.Forward;
            worstAim = MathF.Max(worstAim, (toAircraft - Vector3.Dot(toAircraft, forward) * forward).Length());
            largestLag = MathF.Max(largestLag, Vector3.Distance(body.InterpolatedPosition, aircraft.Transform.Position));
        }

        Assert.True(aircraft.Transform.Position.Y > 10f, $"the aircraft never got airborne (height {aircraft.Transform.Position.Y} m)");
        // Drawing the simulated pose would be this far off: without it the test could not tell the two apart.
        Assert.True(largestLag > 0.3f, $"the interpolated and simulated poses never differed (at most {largestLag} m)");
        Assert.True(worstPart < 1e-3f, $"a part was drawn {worstPart} m from its interpolated pose");
        Assert.True(worstAim < 0.01f, $"the camera looked {worstAim} m past the drawn aircraft");
    }

    private static Matrix4x4 DrawnMatrix(RenderList list, MeshRenderer part)
    {
        foreach (var item in list.Items)
            if (ReferenceEquals(item.Owner, part)) return item.World;
        throw new Xunit.Sdk.XunitException($"'{part.GameObject.Name}' is not in the render list");
    }
}

/*
 * Checks a checkpoint ring through its whole life: waiting, growing, spinning, holding and
 * shrinking away. SetNextState(true) puts it back to waiting, and each SetNextState(false) moves
 * it one stage on until it is Disabled, where a further call does nothing. Anim is the value that
 * runs down through the timed stages, and the scales follow from it. Most tests pass their own
 * time steps to Animate so that the expected numbers can be worked out by hand; the last one lets
 * the host's frame do it.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;
using ReefAir.Game.Routes;
using State = ReefAir.Game.Routes.FlightCheckpoint.State;

namespace ReefAir.Game.Tests.Routes;

public class CheckpointRingTests
{
    /// <summary>
    /// Returns the host along with the ring because the caller must dispose it, hence the "using
    /// var _ = t" in each test. The host's frame lasts 0.1 s.
    /// </summary>
    private static (TestHost, FlightCheckpoint) Ring()
    {
        var t = new TestHost(0.1f);
        FlightCheckpoint ring = null!;
        t.Load(s =>
        {
            var go = s.CreateObject("Ring");
            ring = go.AddComponent<FlightCheckpoint>();
            ring.OuterRing = s.CreateObject("Outer", go.Transform);
            ring.InnerRing = s.CreateObject("Inner", go.Transform);
        });
        return (t, ring);
    }

    /// <summary>
    /// Compares by distance, since scales and rotated vectors carry float rounding.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void A_reset_ring_waits_at_full_size_with_a_small_inner_ring_and_does_not_move()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        Near(new Vector3(1, 1, 1.01f), ring.Transform.LocalScale);
        // The inner ring waits at 0.55 of the full scale on each axis, so z is 0.55 × 1.01 =
        // 0.5555.
        Near(new Vector3(0.55f, 0.55f, 0.5555f), ring.InnerRing!.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, ring.OuterRing!.Transform.LocalRotation);
        // Two seconds of frames: a waiting ring must not animate by itself.
        t.Frames(20);
        Assert.Equal(State.Inactive, ring.CrtState);
        Near(new Vector3(0.55f, 0.55f, 0.5555f), ring.InnerRing.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, ring.OuterRing.Transform.LocalRotation);
    }

    [Fact]
    public void The_grow_phase_blends_the_inner_ring_to_full_size_then_spinning_starts()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        ring.Animate(0.1f);
        // Growing takes anim from 1 to 0 in 1.2 s, so 0.1 s leaves 1 − 0.1 / 1.2 = 0.91667. The
        // inner scale blends from 0.55 to 1 by the part done: 0.55 + 0.45 × 0.08333 = 0.5875.
        Assert.Equal(0.9166667f, ring.Anim, 5);
        Assert.Equal(0.5875f, ring.InnerRing!.Transform.LocalScale.X, 5);
        Assert.Equal(Quaternion.Identity, ring.OuterRing!.Transform.LocalRotation);

        ring.Animate(5f); // a long frame takes anim below zero: exactly full size
        Near(FlightCheckpoint.NonUniformScale, ring.InnerRing.Transform.LocalScale);
        // The time left over from the long frame is not spent on spinning; that starts with the
        // next call.
        Assert.Equal(Quaternion.Identity, ring.OuterRing.Transform.LocalRotation);

        for (var i = 0; i < 10; i++) ring.Animate(0.1f); // one second of spin, frame-rate independent
        // The rings turn opposite ways at 45 degrees a second. Rotated vectors are compared
        // because a quaternion and its negative stand for the same rotation.
        Near(Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, 45)), Vector3.Transform(Vector3.UnitX, ring.OuterRing.Transform.LocalRotation));
        Near(Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, -45)), Vector3.Transform(Vector3.UnitX, ring.InnerRing.Transform.LocalRotation));
    }

    [Fact]
    public void Disabled_holds_one_second_then_shrinks_to_zero_and_stays()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        ring.SetNextState(false);
        Assert.Equal(State.Disabled, ring.CrtState);
        Assert.Equal(1f, ring.Anim);

        for (var i = 0; i < 9; i++) ring.Animate(0.1f);
        // The hold lowers anim by 0.5 a second: 1 − 0.9 × 0.5 = 0.55.
        Assert.Equal(0.55f, ring.Anim, 4);
        ring.Animate(0.1f); // 0.55 → 0.50: still the hold phase
        ring.Animate(0.1f); // 0.50 → 0.4583: the shrink begins
        Assert.Equal(0.45833f, ring.Anim, 4);
        // Below one half the whole ring's scale is twice anim, 2 × 0.45833 = 0.91667, so the
        // shrink starts from full size without a jump.
        Assert.Equal(0.91667f, ring.Transform.LocalScale.X, 4);

        // At 0.04167 a step, about 11 steps reach zero; the rest show that it stays there.
        for (var i = 0; i < 20; i++) ring.Animate(0.1f);
        Assert.Equal(Vector3.Zero, ring.Transform.LocalScale);
        var anim = ring.Anim;
        ring.Animate(0.1f);
        Assert.Equal(anim, ring.Anim);
        Assert.Equal(Vector3.Zero, ring.Transform.LocalScale);
    }

    [Fact]
    public void A_frame_crossing_below_half_in_the_hold_changes_nothing_visible()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        ring.SetNextState(false);
        ring.Animate(0.96f); // 1 → 0.52
        var scale = ring.Transform.LocalScale;
        ring.Animate(0.1f); // 0.52 → 0.47
        // The stage is chosen by anim before the step, so this step still runs at the hold rate,
        // 0.52 − 0.05 = 0.47, and leaves the scale alone. Only the next call shrinks the ring.
        Assert.Equal(0.47f, ring.Anim, 4);
        Assert.Equal(scale, ring.Transform.LocalScale);
        ring.Animate(0.1f);
        Assert.True(ring.Transform.LocalScale.X < scale.X);
    }

    [Fact]
    public void Advancing_a_disabled_ring_changes_nothing_even_mid_shrink()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        ring.SetNextState(false);
        // One long hold step, 1 − 1.5 × 0.5 = 0.25, puts anim well below half.
        ring.Animate(1.5f);
        var anim = ring.Anim;
        ring.SetNextState(false);
        Assert.Equal(State.Disabled, ring.CrtState);
        Assert.Equal(anim, ring.Anim);
    }

    [Fact]
    public void A_ring_disabled_mid_grow_keeps_its_partly_grown_inner_ring_and_a_reset_restores_the_waiting_look()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        ring.Animate(0.6f); // anim 0.5: inner ring halfway grown
        var inner = ring.InnerRing!.Transform.LocalScale;
        // Halfway between 0.55 and 1: 0.55 + 0.45 × 0.5 = 0.775.
        Assert.Equal(0.775f, inner.X, 4);

        ring.SetNextState(false);
        ring.Animate(0.5f); // hold
        Assert.Equal(inner, ring.InnerRing.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, ring.OuterRing!.Transform.LocalRotation);
        for (var i = 0; i < 40; i++) ring.Animate(0.1f); // the whole ring shrinks away around it
        Assert.Equal(Vector3.Zero, ring.Transform.LocalScale);
        Assert.Equal(inner, ring.InnerRing.Transform.LocalScale);

        // The reset has to restore both scales, as the outer object is at zero and the inner ring
        // is stuck at 0.775.
        ring.SetNextState(true);
        Assert.Equal(State.Inactive, ring.CrtState);
        Assert.Equal(0f, ring.Anim);
        Near(FlightCheckpoint.NonUniformScale, ring.Transform.LocalScale);
        Near(new Vector3(0.55f, 0.55f, 0.5555f), ring.InnerRing.Transform.LocalScale);
    }

    [Fact]
    public void The_engine_drives_the_animation_with_the_frame_time()
    {
        var (t, ring) = Ring();
        using var _ = t;
        ring.SetNextState(true);
        ring.SetNextState(false);
        t.Frame();
        // One 0.1 s frame gives the same value as Animate(0.1f), so the engine steps the ring once
        // a frame.
        Assert.Equal(0.9166667f, ring.Anim, 5);
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A contact point counts as touching up to this gap (metres): Jitter2 keeps speculative
    /// points a little apart, and its continuous collision detection opens pairs before the touch.</summary>
    private const float TouchGap = 0.01f;

    /// <summary>A touch ends after this many steps apart. Continuous detection stops a falling body a
    /// little short and lets it settle over a few steps, opening and closing its pair each time; without
    /// this margin one landing would read as several (60 ms is shorter than any visible bounce).</summary>
    private const int ReleaseSteps = 3;

    private readonly List<LivePair> livePairs = [];
    private readonly List<Touch> touches = [];
    private readonly List<Report> reports = [];
    private readonly List<ContactPoint> reportContacts = [];
    private readonly List<Component> receivers = [];
    private readonly Collision collision = new();

    /// <summary>Contact pairs a body's collider may hold at once over terrain (one per triangle it rests on).</summary>
    private const int PairsPerBodyCollider = 16;

    /// <summary>
    /// Sizes the contact and report tables for the scene just built, from its colliders on bodies, so the
    /// first landing, the first ring and every touch after them add nothing to the heap mid-flight.
    /// </summary>
    internal void PrepareForScene()
    {
        var colliders = 0;
        var components = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            colliders += bodies[i].Colliders.Count + bodies[i].Wheels.Count;
            components = Math.Max(components, bodies[i].GameObject.Components.Count);
        }
        var pairs = Math.Max(64, colliders * PairsPerBodyCollider);
        livePairs.EnsureCapacity(pairs);
        touches.EnsureCapacity(pairs);
        reports.EnsureCapacity(pairs);
        reportContacts.EnsureCapacity(pairs);
        collision.EnsureCapacity(pairs);
        receivers.EnsureCapacity(Math.Max(16, components * 2));
        SizePairTable(pairs);
    }

    /// <summary>
    /// Jitter2 opened or closed a contact pair of one of our bodies (inside its step, on this thread).
    /// Only recorded: whether colliders touch is judged from the pairs' points after the step, since a
    /// pair can exist without touching (continuous detection, speculative points) and one touch of two
    /// colliders can span several pairs (one per mesh triangle).
    /// </summary>
    internal void OnContactChange(Rigidbody rb, Arbiter arbiter, int delta)
    {
        if (delta < 0)
        {
            for (var i = livePairs.Count - 1; i >= 0; i--)
                if (livePairs[i].Arbiter == arbiter && livePairs[i].Body == rb) livePairs.RemoveAt(i);
            return;
        }
        if (rb.Body is not { } own) return;
        ref var data = ref arbiter.Handle.Data;
        var mine = rb.FindCollider(data.Key.Key1);
        var otherKey = data.Key.Key2;
        if (mine is null)
        {
            mine = rb.FindCollider(data.Key.Key2);
            otherKey = data.Key.Key1;
        }
        if (mine is null) return;
        var otherBody = arbiter.Body1 == own ? arbiter.Body2 : arbiter.Body1;
        var other = otherBody.Tag switch
        {
            Rigidbody orb => orb.FindCollider(otherKey),
            Collider c => c,
            _ => null,
        };
        if (other is null) return;
        livePairs.Add(new LivePair(rb, mine, other, arbiter, arbiter.Body1 == own));
    }

    /// <summary>After the step: which collider pairs touch now; those that did not before are reported,
    /// with their points read while Jitter2's pairs are valid. Allocation-free in steady state.</summary>
    private void CollectTouchReports()
    {
        for (var i = 0; i < livePairs.Count; i++)
        {
            var p = livePairs[i];
            if (!IsTouching(p)) continue;
            var index = FindTouch(p.Own, p.Other);
            if (index < 0)
            {
                touches.Add(new Touch(p.Body, p.Own, p.Other, Seen: true, ApartSteps: 0, Report: reports.Count));
                reports.Add(new Report(p.Body, p.Own, p.Other, 0, 0, RelativeVelocity(p.Body, p.Other)));
                index = touches.Count - 1;
            }
            else
            {
                touches[index] = touches[index] with { Seen = true };
            }
            var report = touches[index].Report;
            if (report >= 0)
            {
                // Points of a new touch; a touch beginning on several pairs at once gets all of them, in order.
                if (reports[report].ContactCount == 0) reports[report] = reports[report] with { ContactStart = reportContacts.Count };
                if (reports[report].ContactStart + reports[report].ContactCount == reportContacts.Count)
                {
                    var added = AddContacts(p);
                    reports[report] = reports[report] with { ContactCount = reports[report].ContactCount + added };
                }
            }
        }
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            var apart = t.Seen ? 0 : t.ApartSteps + 1;
            if (apart > ReleaseSteps) touches.RemoveAt(i);
            else touches[i] = t with { Seen = false, ApartSteps = apart, Report = -1 };
        }
    }

    private static bool IsTouching(in LivePair p)
    {
        ref var data = ref p.Arbiter.Handle.Data;
        var mask = data.UsageMask;
        if (mask == 0) return false;
        var b1 = p.Arbiter.Body1.Position;
        var b2 = p.Arbiter.Body2.Position;
        return Touches(data.Contact0, mask, 0, b1, b2) || Touches(data.Contact1, mask, 1, b1, b2)
            || Touches(data.Contact2, mask, 2, b1, b2) || Touches(data.Contact3, mask, 3, b1, b2);
    }

    /// <summary>
    /// A point touches when it is valid and (nearly) closed, or when the solver pushed through it in this
    /// step even if it broke afterwards (a bounce, or continuous detection stopping a body a few
    /// millimetres short, where it then rests on that point).
    /// </summary>
    private static bool Touches(in ContactData.Contact c, uint mask, int slot, JVector body1, JVector body2)
    {
        var valid = (mask & (1u << slot)) != 0;
        var solved = (mask & (16u << slot)) != 0;
        return (valid && Gap(c, body1, body2) <= TouchGap) || (solved && c.Impulse > 1e-7f);
    }

    private static float Gap(in ContactData.Contact c, JVector body1, JVector body2) =>
        JVector.Dot(body2 + c.RelativePosition2 - (body1 + c.RelativePosition1), c.Normal);

    private int AddContacts(in LivePair p)
    {
        ref var data = ref p.Arbiter.Handle.Data;
        var mask = data.UsageMask;
        var b1 = p.Arbiter.Body1.Position;
        var b2 = p.Arbiter.Body2.Position;
        var before = reportContacts.Count;
        AddContact(p, data.Contact0, mask, 0, b1, b2);
        AddContact(p, data.Contact1, mask, 1, b1, b2);
        AddContact(p, data.Contact2, mask, 2, b1, b2);
        AddContact(p, data.Contact3, mask, 3, b1, b2);
        return reportContacts.Count - before;
    }

    private void AddContact(in LivePair p, in ContactData.Contact c, uint mask, int slot, JVector body1, JVector body2)
    {
        if (!Touches(c, mask, slot, body1, body2)) return;
        // Reported normals point from the other collider towards this body (up, for the ground).
        Vector3 n = c.Normal;
        var normal = p.OwnIsFirst ? -n : n;
        Vector3 point = body1 + c.RelativePosition1;
        reportContacts.Add(new ContactPoint(point, normal, p.Own, p.Other, p.Other.GameObject));
    }

    private static Vector3 RelativeVelocity(Rigidbody body, Collider other) =>
        (other.Body is { } ob ? ob.Velocity : Vector3.Zero) - body.Velocity;

    /// <summary>A wheel's new ground touch, reported like a contact of the body.</summary>
    internal void QueueWheelTouch(Rigidbody body, WheelCollider wheel, in WheelHit hit)
    {
        reports.Add(new Report(body, wheel, hit.Collider, reportContacts.Count, 1, RelativeVelocity(body, hit.Collider)));
        reportContacts.Add(new ContactPoint(hit.Point, hit.Normal, wheel, hit.Collider, hit.Collider.GameObject));
    }

    /// <summary>
    /// Delivers the reports of the step just taken to every component on each body's object. Outside
    /// Jitter2's step, so callbacks may do anything; a report whose body or collider left the simulation
    /// meanwhile (destroyed or disabled by an earlier callback) is dropped.
    /// </summary>
    internal void DispatchReports()
    {
        if (reports.Count == 0) return;
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (!r.Body.IsSimulated || r.Own.Body != r.Body || r.Body.GameObject.IsDestroyed) continue;
            collision.Clear();
            for (var k = 0; k < r.ContactCount; k++) collision.Add(reportContacts[r.ContactStart + k]);
            collision.OtherObject = r.Other.GameObject;
            collision.RelativeVelocity = r.RelativeVelocity;
            var components = r.Body.GameObject.Components;
            receivers.Clear();
            for (var k = 0; k < components.Count; k++) receivers.Add(components[k]);
            for (var k = 0; k < receivers.Count; k++)
            {
                var c = receivers[k];
                if (c.Destroyed) continue;
                try
                {
                    c.OnCollisionEnter(collision);
                }
                catch (Exception ex)
                {
                    Lifecycle.LogException(c, nameof(Component.OnCollisionEnter), ex);
                }
            }
        }
        receivers.Clear();
        reports.Clear();
        reportContacts.Clear();
        collision.Clear();
    }

    /// <summary>Forgets every pair and touch with <paramref name="c"/>: it leaves the simulation, a later touch is new.</summary>
    private void PurgeTouches(Collider c)
    {
        for (var i = touches.Count - 1; i >= 0; i--)
            if (touches[i].Own == c || touches[i].Other == c) touches.RemoveAt(i);
        for (var i = livePairs.Count - 1; i >= 0; i--)
            if (livePairs[i].Own == c || livePairs[i].Other == c) livePairs.RemoveAt(i);
    }

    /// <summary>
    /// Drops the recorded pairs of <paramref name="rb"/> and of anything touching it. Changing a body's motion
    /// type makes Jitter2 discard its contacts without a closing event, and their handles must not be read
    /// after that. The touches stay, so a contact made again at once is not reported as a new touch.
    /// </summary>
    internal void ForgetPairs(Rigidbody rb)
    {
        for (var i = livePairs.Count - 1; i >= 0; i--)
            if (livePairs[i].Body == rb || livePairs[i].Other.Body == rb) livePairs.RemoveAt(i);
    }

    private int FindTouch(Collider own, Collider other)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Own == own && touches[i].Other == other) return i;
        return -1;
    }

    private readonly record struct LivePair(Rigidbody Body, Collider Own, Collider Other, Arbiter Arbiter, bool OwnIsFirst);

    /// <summary>Two colliders touching; <paramref name="Report"/> is the index of the report made this step, or −1.</summary>
    private readonly record struct Touch(Rigidbody Body, Collider Own, Collider Other, bool Seen, int ApartSteps, int Report);

    private readonly record struct Report(Rigidbody Body, Collider Own, Collider Other, int ContactStart, int ContactCount, Vector3 RelativeVelocity);
}

using System.Numerics;
using Jitter2.Dynamics;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PendingBegin> pendingBegins = [];
    private readonly List<Collider> touchedColliders = [];
    private readonly List<Report> reports = [];
    private readonly List<ContactPoint> reportContacts = [];
    private readonly List<Component> receivers = [];
    private readonly Collision collision = new();

    /// <summary>
    /// Jitter2's begin/end of a contact pair (called inside its step, on this thread). Only counted here:
    /// a touch of two colliders spans several pairs (one per mesh triangle), and it begins when the first
    /// pair appears after none, judged at the end of the step.
    /// </summary>
    internal void OnContactChange(Rigidbody rb, Arbiter arbiter, int delta)
    {
        if (rb.Body is not { } own) return;
        ref var data = ref arbiter.Handle.Data;
        var key1 = data.Key.Key1;
        var key2 = data.Key.Key2;
        var mine = rb.FindCollider(key1);
        var otherKey = key2;
        if (mine is null)
        {
            mine = rb.FindCollider(key2);
            otherKey = key1;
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

        var touches = mine.Touches;
        var index = FindTouch(touches, other);
        if (delta > 0)
        {
            if (index < 0) touches.Add(new Collider.Touch { Other = other, Pairs = 1 });
            else touches[index] = touches[index] with { Pairs = touches[index].Pairs + 1 };
            pendingBegins.Add(new PendingBegin(rb, mine, other, arbiter));
        }
        else
        {
            if (index >= 0) touches[index] = touches[index] with { Pairs = Math.Max(0, touches[index].Pairs - 1) };
            for (var i = pendingBegins.Count - 1; i >= 0; i--)
                if (pendingBegins[i].Arbiter == arbiter && pendingBegins[i].Own == mine) pendingBegins.RemoveAt(i);
        }
        if (!touchedColliders.Contains(mine)) touchedColliders.Add(mine);
    }

    /// <summary>Turns the pairs that began in this step into reports (their contacts read now, while valid).</summary>
    private void CollectTouchReports()
    {
        for (var i = 0; i < pendingBegins.Count; i++)
        {
            var p = pendingBegins[i];
            var touches = p.Own.Touches;
            var index = FindTouch(touches, p.Other);
            if (index < 0 || touches[index].Pairs <= 0 || touches[index].Reported) continue;
            touches[index] = touches[index] with { Reported = true };
            reports.Add(new Report(p.Body, p.Own, p.Other, reportContacts.Count, 0, RelativeVelocity(p.Body, p.Other)));
            // Every pair of this collider pair that began now adds its points to the one report.
            for (var j = i; j < pendingBegins.Count; j++)
            {
                var q = pendingBegins[j];
                if (q.Own == p.Own && q.Other == p.Other) AddContacts(q);
            }
            reports[^1] = reports[^1] with { ContactCount = reportContacts.Count - reports[^1].ContactStart };
        }
        pendingBegins.Clear();
        for (var i = 0; i < touchedColliders.Count; i++)
        {
            var touches = touchedColliders[i].Touches;
            for (var j = touches.Count - 1; j >= 0; j--)
                if (touches[j].Pairs <= 0) touches.RemoveAt(j);
        }
        touchedColliders.Clear();
    }

    private void AddContacts(PendingBegin p)
    {
        ref var data = ref p.Arbiter.Handle.Data;
        var ownIsFirst = p.Arbiter.Body1 == p.Body.Body;
        var origin = (Vector3)p.Arbiter.Body1.Position;
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(p, origin, data.Contact0.RelativePosition1, data.Contact0.Normal, ownIsFirst);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(p, origin, data.Contact1.RelativePosition1, data.Contact1.Normal, ownIsFirst);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(p, origin, data.Contact2.RelativePosition1, data.Contact2.Normal, ownIsFirst);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(p, origin, data.Contact3.RelativePosition1, data.Contact3.Normal, ownIsFirst);
    }

    private void AddContact(PendingBegin p, Vector3 origin, Vector3 relative, Vector3 normalTowardsSecond, bool ownIsFirst)
    {
        // Reported normals point from the other collider towards this body (up, for the ground).
        var normal = ownIsFirst ? -normalTowardsSecond : normalTowardsSecond;
        reportContacts.Add(new ContactPoint(origin + relative, normal, p.Own, p.Other, p.Other.GameObject));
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

    /// <summary>Forgets every touch with <paramref name="c"/>: it leaves the simulation, a later touch is new.</summary>
    private void PurgeTouches(Collider c)
    {
        c.Touches.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].Colliders;
            for (var j = 0; j < cs.Count; j++)
            {
                var touches = cs[j].Touches;
                for (var k = touches.Count - 1; k >= 0; k--)
                    if (touches[k].Other == c) touches.RemoveAt(k);
            }
        }
        for (var i = pendingBegins.Count - 1; i >= 0; i--)
            if (pendingBegins[i].Own == c || pendingBegins[i].Other == c) pendingBegins.RemoveAt(i);
    }

    private static int FindTouch(List<Collider.Touch> touches, Collider other)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Other == other) return i;
        return -1;
    }

    private readonly record struct PendingBegin(Rigidbody Body, Collider Own, Collider Other, Arbiter Arbiter);

    private readonly record struct Report(Rigidbody Body, Collider Own, Collider Other, int ContactStart, int ContactCount, Vector3 RelativeVelocity);
}

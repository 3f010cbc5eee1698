using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ReefAir.Engine.Time;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ReefAir.Engine.Physics;

/// <summary>
/// The rigid-body world of one host, over Jitter2. Everything here runs on the host's main thread: the
/// host calls <see cref="Step"/> once per fixed step after the step callbacks, then
/// <see cref="DispatchReports"/>, and <see cref="Interpolate"/> once per frame.
/// <para>What Jitter2 would do differently is kept out: its forces act one step late and it damps every
/// body, so gravity, forces, torques and the drag law are applied here as velocity changes before it
/// steps, with its damping at (0, 0) and its own gravity off; bodies never fall asleep (each has an endless deactivation time); fast bodies use its
/// continuous collision detection, switched on only for a step whose motion heads into something (a
/// 250 m/s body does not pass through terrain; resting and rolling bodies do not pay for it); the step is always
/// single-threaded.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private readonly List<Rigidbody> bodies = [];
    private readonly int[] collisionMasks = new int[32];
    private readonly List<Collider> colliderBuffer = [];

    /// <summary>The length of the last step, which Jitter2 sweeps a moving shape's box over (0 before the first).</summary>
    private float lastStepSeconds;

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
        world = CreateWorld();
        var filter = new LayerCollisionFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        world.DynamicTree.Filter = filter.KeepPair;
        // The tree is almost all static terrain, built once; reinserting leaves every step to tidy it cost
        // time and grew its work lists mid-flight (432 B, a second into a route, measured).
        world.DynamicTree.EnableAutomaticOptimization = false;
        Array.Fill(collisionMasks, -1);
        rayPre = RayPreFilter;
        WarmUp(world);
        // Every pair left in the table belongs to the warm-up's bodies, which are gone (Jitter2 prunes them
        // a few at a time over many steps): the scene starts on an empty table of its own.
        pairTable = PairTable.TryCreate(world.DynamicTree);
        pairTable?.ReplaceWithEmpty(PairTableMinSlots);
    }

    /// <summary>
    /// Jitter2 grows its contact and continuous-detection tables on their first use, which happened in
    /// flight (at the first wheel-side contact, the first continuous step): a few hundred bytes each, mid-route.
    /// A box falling with continuous detection onto a floor and a grid of triangles, and a crowd of still
    /// kinematic bodies falling asleep together, grow them all before the scene is built; every one of them
    /// is gone again before anything else is added.
    /// </summary>
    private const int WarmUpSleepers = 64;

    private static World CreateWorld() => new()
    {
        Gravity = Jitter2.LinearMath.JVector.Zero,
        // Sleep stays allowed world-wide: turning it off makes Jitter2 update every proxy of the
        // static terrain each step (160 instead of 28,000 steps/s, measured); bodies opt out instead.
        SubstepCount = 1,
        // Close the whole predicted gap: with Jitter2's 0.9 a landing body hovers millimetres up.
        CcdRelaxationFactor = 1f,
        // Slow approaches (under 4 cm a step) are left to the discrete contacts, which settle at once.
        CcdVelocityThreshold = 2f,
    };

    private static void WarmUp(World world)
    {
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(10f));
        floor.MotionType = MotionType.Static;
        // Terrain is triangles, one contact pair each: a box resting across a fine grid of them grows the
        // pair tables to what a landing aircraft needs.
        var ground = world.CreateRigidBody();
        const int cells = 8;
        var vertices = new Jitter2.LinearMath.JVector[(cells + 1) * (cells + 1)];
        var indices = new int[cells * cells * 6];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++) vertices[z * (cells + 1) + x] = new(-2f + x * 0.5f, 5f, -2f + z * 0.5f);
        for (int z = 0, k = 0; z < cells; z++)
            for (var x = 0; x < cells; x++, k += 6)
            {
                var a = z * (cells + 1) + x;
                (indices[k], indices[k + 1], indices[k + 2]) = (a, a + cells + 1, a + 1);
                (indices[k + 3], indices[k + 4], indices[k + 5]) = (a + 1, a + cells + 1, a + cells + 2);
            }
        ground.AddShapes(TriangleShape.CreateAllShapes(new Jitter2.Collision.Shapes.TriangleMesh(vertices, indices)), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(3f));
        box.Position = new Jitter2.LinearMath.JVector(0, 6.9f, 0);
        box.Velocity = new Jitter2.LinearMath.JVector(0, -20f, 0);
        box.EnableCcd = true;
        // Still kinematic bodies (rings, markers) fall asleep together a second after a route starts; the
        // list of islands put to sleep in one step grows with their number.
        var sleepers = new JBody[WarmUpSleepers];
        for (var i = 0; i < sleepers.Length; i++)
        {
            sleepers[i] = world.CreateRigidBody();
            sleepers[i].AddShape(new BoxShape(0.1f));
            sleepers[i].Position = new Jitter2.LinearMath.JVector(100f + i, 0, 0);
            sleepers[i].MotionType = MotionType.Kinematic;
            sleepers[i].DeactivationTime = TimeSpan.FromSeconds(0.01);
        }
        for (var i = 0; i < 4; i++) world.Step(0.02f, false);
        foreach (var s in sleepers) world.Remove(s);
        world.Remove(box);
        world.Remove(ground);
        world.Remove(floor);
    }

    public GameHost Host { get; }

    /// <summary>World gravity (m/s²), applied to every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Number of simulated rigid bodies.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The Jitter2 world, for diagnostics and benchmarks; change nothing in it.</summary>
    internal World Jitter => world;

    /// <summary>Stops (or restores) collisions between objects of layers <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(a);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(a, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(b);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(b, 31);
        if (ignore)
        {
            collisionMasks[a] &= ~(1 << b);
            collisionMasks[b] &= ~(1 << a);
        }
        else
        {
            collisionMasks[a] |= 1 << b;
            collisionMasks[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (collisionMasks[a & 31] & (1 << (b & 31))) == 0;

    /// <summary>The mask of layers that objects of <paramref name="layer"/> collide with.</summary>
    public int GetCollisionMask(int layer) => collisionMasks[layer & 31];

    internal bool LayersCollide(Collider a, Collider b) =>
        (collisionMasks[a.GameObject.Layer] & (1 << b.GameObject.Layer)) != 0;

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        // Nothing moves without a rigid body: static colliders alone need no step (a scene of menus only).
        if (!(dt > 0) || bodies.Count == 0) return;
        lastStepSeconds = dt;
        var g = Gravity;
        for (var i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt, g);
        world.Step(dt, false);
        for (var i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        CollectTouchReports();
        // Back to the scene's pair table once a crowd of pairs that outgrew it has gone.
        pairTable?.InstallIfEmpty();
    }

    /// <summary>Stores the poses drawn between steps (called once per frame after the fixed steps).</summary>
    internal void Interpolate(float fraction)
    {
        for (var i = 0; i < bodies.Count; i++) bodies[i].Interpolate(fraction);
    }

    /// <summary>
    /// The matrix to draw <paramref name="transform"/> with: its world matrix, moved from the simulated pose
    /// of the rigid body it rides on to that body's interpolated pose. Objects not on a body draw as they are.
    /// </summary>
    public Matrix4x4 GetRenderMatrix(Transform transform)
    {
        var body = FindBody(transform);
        return body is null ? transform.LocalToWorld : transform.LocalToWorld * body.RenderCorrection;
    }

    /// <summary>The drawn world position and rotation of <paramref name="transform"/> (see <see cref="GetRenderMatrix"/>).</summary>
    public void GetRenderPose(Transform transform, out Vector3 position, out Quaternion rotation)
    {
        var body = FindBody(transform);
        if (body is null)
        {
            position = transform.Position;
            rotation = transform.Rotation;
            return;
        }
        var c = body.RenderCorrection;
        position = Vector3.Transform(transform.Position, c);
        rotation = Quaternion.Normalize(body.InterpolatedRotation * Quaternion.Conjugate(body.Transform.Rotation) * transform.Rotation);
    }

    private static Rigidbody? FindBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.IsSimulated ? rb : null;
        }
        return null;
    }

    /// <summary>The nearest rigid body on the object or above it (simulated or not).</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.IsSimulated) return;
        rb.CreateBody(world);
        bodies.Add(rb);
        // Colliders and wheels that woke before their body (or were static until now) join it.
        colliderBuffer.Clear();
        rb.GameObject.GetComponentsInChildren(colliderBuffer, includeInactive: false);
        for (var i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            if (!c.Live || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        colliderBuffer.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.IsSimulated) return;
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            PurgeTouches(c);
            c.Shape = null;
            c.Body = null;
        }
        rb.Colliders.Clear();
        for (var i = 0; i < rb.Wheels.Count; i++)
        {
            rb.Wheels[i].Body = null;
            rb.Wheels[i].Unground();
        }
        rb.Wheels.Clear();
        rb.ReleaseBody(world);
        bodies.Remove(rb);
    }

    internal void Attach(Collider c)
    {
        if (c is WheelCollider wheel)
        {
            AttachWheel(wheel);
            return;
        }
        if (c.Body is not null || c.StaticBody is not null) return;
        var owner = c.CanJoinRigidbody ? FindOwner(c) : null;
        if (owner is not null)
        {
            // A body that is not simulated keeps its colliders out until it is.
            if (owner.IsSimulated) AttachToBody(c, owner);
            return;
        }
        CreateStatic(c);
    }

    internal void Detach(Collider c)
    {
        if (c is WheelCollider wheel)
        {
            DetachWheel(wheel);
            return;
        }
        PurgeTouches(c);
        c.Body?.RemoveCollider(c);
        if (c.StaticBody is { } sb)
        {
            c.UnhookStaticPose();
            world.Remove(sb);
            c.StaticBody = null;
            c.Shape = null;
        }
    }

    internal void AttachWheel(WheelCollider w)
    {
        if (w.Body is not null) return;
        var owner = FindOwner(w);
        if (owner is null || !owner.IsSimulated) return;
        w.Body = owner;
        owner.Wheels.Add(w);
    }

    internal void DetachWheel(WheelCollider w)
    {
        w.Body?.Wheels.Remove(w);
        w.Body = null;
        w.Unground();
    }

    private static void AttachToBody(Collider c, Rigidbody rb)
    {
        var primitive = c.CreateShape(Collider.AbsScale(c.Transform.LossyScale));
        if (primitive is null) return;
        var bodyTransform = rb.Transform;
        var toBody = Quaternion.Conjugate(bodyTransform.Rotation);
        var centre = c.Transform.TransformPoint(c.LocalCenter);
        var position = Vector3.Transform(centre - bodyTransform.Position, toBody);
        var rotation = Quaternion.Normalize(toBody * c.Transform.Rotation);
        var jr = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation);
        var shape = new ColliderShape(primitive, Collider.ToJ(position), jr, c);
        rb.AddCollider(c, shape, position, rotation);
    }

    private void CreateStatic(Collider c)
    {
        var t = c.Transform;
        var b = world.CreateRigidBody();
        b.Tag = c;
        // Static and in place before the shapes go in: the broad phase then files them as resting
        // proxies once, instead of treating 100,000 terrain triangles as moving every step.
        b.MotionType = MotionType.Static;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        if (c is MeshCollider mc)
        {
            // A terrain's hundred thousand triangles are the largest single piece of a scene load: timed on its own.
            StageClock.Mark(Host, "awake");
            var mesh = mc.GetMesh(t.LossyScale);
            if (mesh is null || mesh.Indices.Length == 0)
            {
                world.Remove(b);
                return;
            }
            var triangles = new RigidBodyShape[mesh.Indices.Length];
            for (var i = 0; i < triangles.Length; i++) triangles[i] = new MeshTriangleShape(mesh, i, c);
            b.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
            StageClock.Mark(Host, "mesh colliders");
        }
        else if (c is CompoundCollider cc)
        {
            var shapes = cc.CreateShapes(t.LossyScale);
            if (shapes.Count == 0)
            {
                world.Remove(b);
                return;
            }
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var primitive = c.CreateShape(Collider.AbsScale(t.LossyScale));
            if (primitive is null)
            {
                world.Remove(b);
                return;
            }
            var shape = new ColliderShape(primitive, Collider.ToJ(c.LocalCenter * t.LossyScale), Jitter2.LinearMath.JMatrix.Identity, c);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
        }
        c.StaticBody = b;
        // Asleep from the first step: a static body only falls asleep after Jitter2's second of stillness, and
        // until then the broad phase refits every one of its shapes each step (the island's 56,000 terrain and
        // tree shapes: 3–4 ms a step, half the physics time of a whole route flight, measured).
        b.SetActivationState(false);
        // No refit needed: each shape entered the broad phase with its box at the pose set above.
        c.HookStaticPose();
    }

    internal void MoveStatic(Collider c) => SetPose(c.StaticBody!, c.Transform.Position, c.Transform.Rotation);

    /// <summary>
    /// Puts a body at a new pose. Jitter2's orientation and position setters each refresh the body's world
    /// inertia, its contact cache and its wake state, and refile every one of its shapes in the broad phase;
    /// a refile walks everything the shape's box overlaps twice (to drop its pairs and find them again) and
    /// reinserts it in a tree of 56,000 leaves. Setting both and refitting after did that three times: 5.6–7.8 µs
    /// of each step in which the flight model swings the nose, and 3–9 ms each time the sea's box, which
    /// overlaps thousands of seabed triangles, moved under the aircraft (measured).
    /// <para>A body that moves writes its pose into its data and refreshes what depends on it once: the world
    /// inertia (computed as Jitter2 computes it), the contact cache and the wake state, then each shape's box,
    /// refiled only when it has left the margin the broad phase keeps around it, as Jitter2's own step does
    /// for the motion it integrates; queries see the new pose at once. A static body moves through the
    /// setter, which also wakes what rests on it.</para>
    /// </summary>
    internal void SetPose(JBody b, Vector3 position, Quaternion orientation)
    {
        ref var data = ref b.Data;
        data.Orientation = orientation;
        if (b.MotionType == MotionType.Static || b.AllowedMotion != MotionAxes.All)
        {
            b.Position = position;
            return;
        }
        data.Position = position;
        if (b.MotionType == MotionType.Dynamic)
            JSymmetricMatrix.Transform(b.InverseInertia, JMatrix.CreateFromQuaternion(data.Orientation), out data.InverseInertiaWorld);
        else data.InverseInertiaWorld = JSymmetricMatrix.Zero;
        b.ClearContactCache();
        b.SetActivationState(true);
        var tree = world.DynamicTree;
        var shapes = b.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(lastStepSeconds);
            var box = shape.WorldBoundingBox;
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) tree.Update(shape, lastStepSeconds);
        }
    }
}

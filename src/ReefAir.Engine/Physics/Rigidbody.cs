using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ReefAir.Engine.SceneData;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ReefAir.Engine.Physics;

/// <summary>
/// A simulated rigid body on its object. Velocities, forces and torques are in world coordinates.
/// <para>Each physics step, in this order: gravity and the forces and torques added since the last step
/// change the velocities (after one step v changes by F/m·dt), the wheels push, the drag law
/// v ← v · 1/(1 + c·dt) applies (linear and angular), then the contacts are solved and the pose integrated.</para>
/// <para>Poses: the object's transform holds the true simulated pose, always (game code and the physics
/// read it). Rendering draws between the last two simulated poses: <see cref="InterpolatedPosition"/>,
/// <see cref="InterpolatedRotation"/>, or <see cref="PhysicsWorld.GetRenderMatrix"/> for any object on the body.
/// Setting the transform's position or rotation (or <see cref="Position"/>/<see cref="Rotation"/>) is a
/// teleport: the body moves at once, queries see it, and the drawn pose jumps without smearing.</para>
/// </summary>
public sealed partial class Rigidbody : Component
{
    private readonly Action poseSetHandler;
    private readonly Action<Arbiter> beginHandler;
    private readonly Action<Arbiter> endHandler;
    private Transform? hookedTransform;

    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool explicitCenterOfMass;
    private Vector3 inertiaTensor = Vector3.One;
    private bool explicitInertia;
    private bool isKinematic;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    private float boundingRadius;
    private Vector3 force;
    private Vector3 torque;

    private Vector3 previousPosition;
    private Quaternion previousRotation = Quaternion.Identity;
    private Vector3 currentPosition;
    private Quaternion currentRotation = Quaternion.Identity;
    private Matrix4x4 renderCorrection = Matrix4x4.Identity;

    public Rigidbody()
    {
        poseSetHandler = OnPoseSet;
        beginHandler = a => Host.Physics.OnContactChange(this, a, +1);
        endHandler = a => Host.Physics.OnContactChange(this, a, -1);
    }

    /// <summary>The Jitter2 body while simulated (enabled on an active object).</summary>
    internal JBody? Body { get; private set; }

    internal List<Collider> Colliders { get; } = [];

    internal List<WheelCollider> Wheels { get; } = [];

    public bool IsSimulated => Body is not null;

    /// <summary>Mass in kilograms (default 1), from a milligram to 10,000 t in scene data. Inertia follows the mass unless set explicitly.</summary>
    [SceneRange(1e-6, 1e7)]
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 1e-7f ? value : 1e-7f;
            UpdateMassProperties();
        }
    }

    /// <summary>Linear drag coefficient c of v ← v · 1/(1 + c·dt), applied each step (default 0).</summary>
    [SceneRange(0, 1e4)]
    public float Drag { get; set; }

    /// <summary>Angular drag coefficient, same law (default 0.05). Stable at any value, also above 1/dt.</summary>
    [SceneRange(0, 1e4)]
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether the world's gravity accelerates this body (default true).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body moves only by its velocity and teleports; forces, gravity and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Host.Physics.ForgetPairs(this);
        }
    }

    /// <summary>Centre of mass in the object's local axes (metres from its origin). By default the
    /// volume-weighted centre of the colliders; setting it fixes it until <see cref="ResetCenterOfMass"/>.</summary>
    [SceneRange(-1e4, 1e4)]
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            centerOfMass = value;
            explicitCenterOfMass = true;
            UpdateMassProperties();
        }
    }

    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        UpdateMassProperties();
    }

    /// <summary>Principal moments of inertia about the centre of mass in the body's axes (kg·m²). By
    /// default computed from the colliders for <see cref="Mass"/>; setting it fixes it until <see cref="ResetInertiaTensor"/>.
    /// Each moment must be positive: a zero or negative one makes the body spin up without bound.</summary>
    [SceneRange(1e-6, 1e9)]
    public Vector3 InertiaTensor
    {
        get
        {
            if (Body is null || explicitInertia) return inertiaTensor;
            var inv = Body.InverseInertia;
            return new Vector3(Inverse(inv.M11), Inverse(inv.M22), Inverse(inv.M33));
        }
        set
        {
            inertiaTensor = value;
            explicitInertia = true;
            UpdateMassProperties();
        }
    }

    public void ResetInertiaTensor()
    {
        explicitInertia = false;
        UpdateMassProperties();
    }

    /// <summary>The inverse inertia about world axes the solver uses now (for tests; identity while not simulated).</summary>
    internal Matrix4x4 WorldInverseInertia
    {
        get
        {
            if (Body is null) return Matrix4x4.Identity;
            var m = Body.Data.InverseInertiaWorld;
            return new Matrix4x4(m.M11, m.M12, m.M13, 0, m.M12, m.M22, m.M23, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);
        }
    }

    /// <summary>Velocity of the centre of mass (world).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? pendingVelocity : (Vector3)Body.Velocity;
        set
        {
            pendingVelocity = value;
            if (Body is not null) Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (left-hand rule).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? pendingAngularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value;
        }
    }

    /// <summary>World position of the object's origin. Setting it moves the body and the transform at once
    /// but, unlike a teleport through the transform, keeps the drawn motion smooth (for changes made by
    /// the simulation itself each step).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => SetPose(value, Transform.Rotation);
    }

    /// <summary>World rotation of the body; set as <see cref="Position"/> (the flight model's nose swing
    /// sets it every step, so it must not break the interpolation).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => SetPose(Transform.Position, value);
    }

    public Vector3 WorldCenterOfMass => Body is null ? Transform.TransformPoint(centerOfMass) : (Vector3)Body.Position;

    /// <summary>The drawn position, between the last two simulated poses by the time left over after the
    /// last step (set each frame after the steps): it trails the simulation by up to one step, so motion is
    /// drawn smoothly whatever the frame rate.</summary>
    public Vector3 InterpolatedPosition { get; private set; }

    public Quaternion InterpolatedRotation { get; private set; } = Quaternion.Identity;

    /// <summary>World-space rigid change from the simulated to the drawn pose, for every object on the body.</summary>
    internal Matrix4x4 RenderCorrection => renderCorrection;

    /// <summary>Adds a world force (newtons) for the coming step only.</summary>
    public void AddForce(Vector3 worldForce) => force += worldForce;

    /// <summary>Adds a world torque (N·m, left-hand rule) for the coming step only.</summary>
    public void AddTorque(Vector3 worldTorque) => torque += worldTorque;

    /// <summary>Adds a world force acting at a world point: the force plus its torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 worldForce, Vector3 worldPoint)
    {
        force += worldForce;
        torque += Vector3.Cross(worldPoint - WorldCenterOfMass, worldForce);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    protected internal override void OnEnable()
    {
        hookedTransform = Transform;
        hookedTransform.PoseSet += poseSetHandler;
        Host.Physics.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (hookedTransform is not null) hookedTransform.PoseSet -= poseSetHandler;
        hookedTransform = null;
        Host.Physics.RemoveBody(this);
    }

    internal void CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = false;
        b.EnableCcd = false;
        b.DeactivationTime = TimeSpan.MaxValue;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.BeginCollide += beginHandler;
        b.EndCollide += endHandler;
        Body = b;
        b.Velocity = pendingVelocity;
        b.AngularVelocity = pendingAngularVelocity;
        SyncBodyFromTransform();
        UpdateMassProperties();
    }

    internal void ReleaseBody(Jitter2.World world)
    {
        if (Body is null) return;
        pendingVelocity = Body.Velocity;
        pendingAngularVelocity = Body.AngularVelocity;
        Body.BeginCollide -= beginHandler;
        Body.EndCollide -= endHandler;
        world.Remove(Body);
        Body = null;
    }

    /// <summary>Puts the collider's shape into this body's compound at its pose relative to the body's object.</summary>
    internal void AddCollider(Collider c, ColliderShape shape, Vector3 positionInBody, Quaternion rotationInBody)
    {
        c.Body = this;
        c.Shape = shape;
        c.PositionInBody = positionInBody;
        c.RotationInBody = rotationInBody;
        Colliders.Add(c);
        Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        UpdateMassProperties();
    }

    internal void RemoveCollider(Collider c)
    {
        Colliders.Remove(c);
        if (Body is not null && c.Shape is not null) Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Body = null;
        UpdateMassProperties();
    }

    /// <summary>The collider whose shape has this Jitter2 id, or null.</summary>
    internal Collider? FindCollider(ulong shapeId)
    {
        for (var i = 0; i < Colliders.Count; i++)
            if (Colliders[i].Shape is { } s && s.ShapeId == shapeId) return Colliders[i];
        return null;
    }

    private void UpdateMassProperties()
    {
        var b = Body;
        if (b is null) return;
        if (!explicitCenterOfMass) centerOfMass = ComputeCenterOfMass();
        for (var i = 0; i < Colliders.Count; i++)
            if (Colliders[i].Shape is { } s) s.Translation = Collider.ToJ(Colliders[i].PositionInBody - centerOfMass);

        boundingRadius = 0;
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Shape is not { } s) continue;
            var identity = JQuaternion.Identity;
            var origin = JVector.Zero;
            s.CalculateBoundingBox(in identity, in origin, out var box);
            boundingRadius = MathF.Max(boundingRadius, MathF.Max(((Vector3)box.Min).Length(), ((Vector3)box.Max).Length()));
        }

        if (explicitInertia || Colliders.Count == 0)
        {
            // Without colliders a body still needs an inertia: that of a unit cube of its mass.
            var i = explicitInertia ? inertiaTensor : new Vector3(mass / 6f);
            var m = new JSymmetricMatrix(Positive(i.X), 0, 0, Positive(i.Y), 0, Positive(i.Z));
            b.SetMassInertia(in m, mass);
        }
        else
        {
            b.SetMassInertia(mass);
        }
        SyncBodyFromTransform();
    }

    private Vector3 ComputeCenterOfMass()
    {
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Shape is not { } s) continue;
            s.OriginalShape.CalculateMassInertia(out _, out var com, out var volume);
            var centre = Colliders[i].PositionInBody + Vector3.Transform(com, Colliders[i].RotationInBody);
            sum += centre * volume;
            total += volume;
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    private static float Positive(float v) => v > 1e-9f ? v : 1e-9f;

    private static float Inverse(float v) => v > 0 ? 1f / v : 0f;
}

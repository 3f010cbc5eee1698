using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    public const uint DebugBodyColor = 0x40FF40FF;
    public const uint DebugStaticColor = 0x6080FFFF;
    public const uint DebugWheelGroundedColor = 0xFFD020FF;
    public const uint DebugWheelFreeColor = 0xFF4040FF;

    private DebugAdapter? debugAdapter;

    /// <summary>Overlapping proxy pairs the broad phase keeps for the narrow phase (diagnostics and tests:
    /// it walks the whole table).</summary>
    public int CountPotentialPairs()
    {
        var n = 0;
        world.DynamicTree.EnumerateOverlaps((_, _) => n++, false);
        return n;
    }

    /// <summary>Slots of the broad phase's pair table, every one of which the narrow phase walks each step.</summary>
    internal int PairTableSlots => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Shapes the broad phase refits each step (those of bodies awake).</summary>
    internal int AwakeShapeCount => world.DynamicTree.Proxies.Active.Length;

    /// <summary>
    /// Sends the wire frame of every collider (green on bodies, blue when static) and every wheel's ray
    /// (amber when grounded, red when free) to <paramref name="sink"/>. Triangle meshes and compounds are left out unless
    /// <paramref name="includeMeshes"/> (a terrain is 100,000+ triangles, a wood thousands of trees). For the debug view only: it allocates.
    /// </summary>
    public void DebugDraw(IDebugLines sink, bool includeMeshes = false)
    {
        ArgumentNullException.ThrowIfNull(sink);
        debugAdapter ??= new DebugAdapter();
        debugAdapter.Sink = sink;
        foreach (var body in world.RigidBodies)
        {
            if ((body.Tag is MeshCollider or CompoundCollider) && !includeMeshes) continue;
            debugAdapter.Color = body.MotionType == MotionType.Static ? DebugStaticColor : DebugBodyColor;
            var shapes = body.Shapes;
            for (var i = 0; i < shapes.Count; i++) shapes[i].DebugDraw(debugAdapter);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var wheels = bodies[i].Wheels;
            for (var j = 0; j < wheels.Count; j++)
            {
                var w = wheels[j];
                sink.Line(w.RayOrigin, w.RayEnd, w.IsGrounded ? DebugWheelGroundedColor : DebugWheelFreeColor);
            }
        }
        debugAdapter.Sink = null;
    }

    private sealed class DebugAdapter : IDebugDrawer
    {
        public IDebugLines? Sink { get; set; }

        public uint Color { get; set; }

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Sink?.Line(pA, pB, Color);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            if (Sink is null) return;
            Vector3 a = pA, b = pB, c = pC;
            Sink.Line(a, b, Color);
            Sink.Line(b, c, Color);
            Sink.Line(c, a, Color);
        }
    }
}

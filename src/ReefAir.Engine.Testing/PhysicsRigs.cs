using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Testing;

/// <summary>Physics set-ups shared by the physics tests and the physics benchmark, so both measure the same rig.</summary>
public static class PhysicsRigs
{
    /// <summary>A grid of <paramref name="cells"/>² cells of <paramref name="cell"/> metres, centred on the origin,
    /// heights from <paramref name="height"/>, wound so its triangles face up.</summary>
    public static (Vector3[] Vertices, int[] Triangles) Grid(int cells, float cell, Func<float, float, float> height)
    {
        var n = cells + 1;
        var v = new Vector3[n * n];
        var half = cells * cell / 2;
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                v[z * n + x] = new Vector3(px, height(px, pz), pz);
            }
        var t = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above (+Y) in the left-handed frame: the front face is up.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    /// <summary>
    /// A small tricycle-gear aircraft on <paramref name="layer"/>: a fuselage box 1 × 0.5 × 3 whose underside
    /// is 0.6 m above the wheel contact, a nose wheel at +Z and two main wheels behind, mass 1; with
    /// <paramref name="wing"/> also a 6 m wing as a second collider (a compound body).
    /// </summary>
    public static Rigidbody Tricycle(Scene s, Vector3 position, int layer, out WheelCollider nose, out WheelCollider left, out WheelCollider right, bool wing = false)
    {
        var g = s.CreateObject("Aircraft");
        g.Layer = layer;
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 3);
        if (wing)
        {
            var w = s.CreateObject("Wing", g.Transform);
            w.Layer = layer;
            w.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            w.AddComponent<BoxCollider>().Size = new Vector3(6, 0.1f, 1);
        }
        var rb = g.AddComponent<Rigidbody>();
        rb.CenterOfMass = Vector3.Zero;
        nose = Wheel(s, g, "Nose", new Vector3(0, -0.25f, 1.2f));
        left = Wheel(s, g, "Left", new Vector3(-0.8f, -0.25f, -0.6f));
        right = Wheel(s, g, "Right", new Vector3(0.8f, -0.25f, -0.6f));
        return rb;
    }

    private static WheelCollider Wheel(Scene s, GameObject parent, string name, Vector3 local)
    {
        var w = s.CreateObject(name, parent.Transform);
        w.Layer = parent.Layer;
        w.Transform.LocalPosition = local;
        var wheel = w.AddComponent<WheelCollider>();
        wheel.Radius = 0.3f;
        wheel.SuspensionDistance = 0.4f;
        wheel.Spring = 60f;
        wheel.Damper = 6f;
        return wheel;
    }
}

using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public class DebugViewTests
{
    [Fact]
    public void The_window_debug_lines_show_the_colliders_when_asked()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody box = null!;
        t.Load(s => box = PhysicsFixture.Box(s, new Vector3(0, 5, 0), Vector3.One));
        t.Frame();
        var lines = t.Host.Rendering.DebugLines;
        lines.Clear();
        lines.CollectFromSources();
        Assert.True(lines.Count >= 12, $"{lines.Count} lines for a box");
        // The wire frame sits on the box: every corner is half a diagonal from its centre.
        var centre = box.Transform.Position;
        for (var i = 0; i < lines.Count; i++)
            Assert.Equal(MathF.Sqrt(3f) / 2f, Vector3.Distance(lines[i].From, centre), 2);
    }
}

/*
 * Checks that a typed search over the whole host finds a component in a nested tree and leaves no
 * garbage, so it can be called during play.
 */
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class SceneQueryTests
{
    private sealed class Target : Component;

    [Fact]
    public void Finding_a_component_deep_in_the_scene_finds_it_and_allocates_nothing()
    {
        using var t = new TestHost();
        Target? target = null;
        t.Load(s =>
        {
            // A few roots with a nested tree each; the target sits in the last one, two levels down.
            for (var r = 0; r < 4; r++)
            {
                var root = s.CreateObject($"Root{r}");
                for (var c = 0; c < 3; c++)
                {
                    var child = s.CreateObject($"C{r}{c}", root.Transform);
                    var leaf = s.CreateObject($"L{r}{c}", child.Transform);
                    // Leaf L32 is the last of the 28 objects created.
                    if (r == 3 && c == 2) target = leaf.AddComponent<Target>();
                }
            }
        });
        var host = t.Host;
        // This first search also runs the code once before allocations are measured.
        Assert.Same(target, host.FindFirst<Target>());
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            // The 100 calls form one measurement, so even a small allocation per search would add
            // up and show.
            for (var i = 0; i < 100; i++) host.FindFirst<Target>();
        }));
    }
}

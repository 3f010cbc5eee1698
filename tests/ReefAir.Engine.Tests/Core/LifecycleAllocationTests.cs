using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

/// <summary>Switching parts of a scene on and off in play (level of detail) must not grow the callback lists.</summary>
[Collection(AllocationMeter.Collection)]
public class LifecycleAllocationTests
{
    private sealed class Ticker : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;

        protected internal override void FixedUpdate()
        {
        }
    }

    private static GameObject Group(Scene s, string name, int children, List<Ticker> tickers)
    {
        var group = s.CreateObject(name);
        for (var i = 0; i < children; i++) tickers.Add(s.CreateObject($"{name} {i}", group.Transform).AddComponent<Ticker>());
        group.SetActive(false);
        return group;
    }

    [Fact]
    public void Switching_a_large_part_of_the_scene_on_for_the_first_time_and_off_again_allocates_nothing()
    {
        using var t = new TestHost();
        var tickers = new List<Ticker>();
        GameObject warm = null!, fresh = null!;
        t.Load(s =>
        {
            warm = Group(s, "Warm", 4, []);
            fresh = Group(s, "Fresh", 40, tickers);
        });
        t.Frame();
        // The same switch on a small group first, so the code is compiled and the component's type is known.
        warm.SetActive(true);
        t.Frame();
        warm.SetActive(false);
        t.Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        fresh.SetActive(true);
        t.Frame();
        fresh.SetActive(false);
        t.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(tickers, k => Assert.Equal(1, k.Updates));
        Assert.Equal(0, allocated);
    }
}

using ReefAir.Engine.Testing;
using System.Numerics;

namespace ReefAir.Game.Tests.Routes;

/// <summary>The route manager watches the aircraft every frame, so that work must allocate nothing.</summary>
[Collection(AllocationMeter.Collection)]
public class RouteFrameAllocationTests
{
    [Theory]
    [InlineData(false)] // beside the current ring inside its window: the capsule query runs every frame
    [InlineData(true)] // stopped just beside the area after the rings: the containment test runs every frame
    public void A_watched_frame_allocates_nothing(bool inTheArea)
    {
        using var w = new RouteWorld([new(2)]);
        w.StartRoute(0);
        if (inTheArea)
        {
            w.Collect(0);
            w.Collect(1);
            w.StopAt(x: 25f);
        }
        else
        {
            w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(200, 0, 0));
        }
        w.Frames(300); // warm-up: lists grown, code compiled
        var events = w.Events.Events.Count;

        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 40; i++) w.T.Frame();
        });

        Assert.Equal(events, w.Events.Events.Count); // nothing was decided: the same checks ran each frame
        Assert.Equal(0, allocated);
    }
}

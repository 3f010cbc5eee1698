/*
 * Tests a clock that splits a stretch of work into named parts: each Mark credits the time since
 * the previous mark to the name it is given.
 */
using ReefAir.Engine.Testing;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.Tests.Core;

public sealed class StageClockTests
{
    [Fact]
    public void A_part_marked_again_adds_to_its_first_place_and_restart_forgets_the_parts()
    {
        var clock = new StageClock();
        clock.Mark("awake");
        Thread.Sleep(15);
        clock.Mark("colliders");
        Thread.Sleep(15);
        clock.Mark("awake");

        Assert.Equal(["awake", "colliders"], clock.Parts.Select(p => p.Name));
        // "awake" holds almost nothing from its first mark plus the second sleep, and "colliders"
        // the first sleep. The limit of 14 ms leaves a little room below 15.
        Assert.True(clock.Parts[0].Milliseconds >= 14, $"awake {clock.Parts[0].Milliseconds} ms");
        Assert.True(clock.Parts[1].Milliseconds >= 14, $"colliders {clock.Parts[1].Milliseconds} ms");

        clock.Restart();
        Assert.Empty(clock.Parts);
    }

    [Fact]
    public void Marks_reach_the_clock_only_on_a_host_that_has_one()
    {
        using var t = new TestHost();
        StageClock.Mark(t.Host, "ignored");
        var clock = new StageClock();
        t.Host.Services.Register(clock);

        StageClock.Mark(t.Host, "files");

        // A single part also shows that the mark made before registration was dropped, not kept
        // for later.
        Assert.Equal("files", Assert.Single(clock.Parts).Name);
    }
}

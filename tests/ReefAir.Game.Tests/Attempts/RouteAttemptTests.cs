/*
 * Flies route attempts in the loaded island scene and checks their timing, ring splits, landing
 * debrief, ghost and retries. A test gets its host from Island, which points the ghost files and
 * settings at storage of its own, and starts a route through the menus with Play. FlyToTheEnd adds
 * the scripted pilot and steps the host until a result is recorded. Time passes only while a test
 * steps frames, so the assertions read the state left by the last frame run.
 */
using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Game.Attempts;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Attempts;

/// <summary>Attempts on the island: flown by the scripted pilot, retried at once, practised from a ring.</summary>
public sealed class RouteAttemptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each one an empty
    /// folder. Without it a best run saved by one test would be raced in another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "reefair-attempt-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field so that a test can read back what the attempt wrote to the store registered
    /// in Island.
    /// </summary>
    private readonly MemorySettingsStore store = new();

    public void Dispose()
    {
        // The folder exists only if a run was saved into it, and Directory.Delete throws on a
        // missing folder, hence the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private TestHost Island(out FlightRoutesManager manager, out RouteAttempt attempt)
    {
        var t = GameScenes.Load("island");
        attempt = t.Host.FindFirst<RouteAttempt>()!;
        // The folder and the store are set before the first frame, so that nothing run in that
        // frame works with another folder or without a store.
        attempt.GhostFolder = folder;
        t.Host.Services.Register<ISettingsStore>(store);
        t.Frame();
        manager = t.Host.FindFirst<FlightRoutesManager>()!;
        return t;
    }

    /// <summary>Starts <paramref name="route"/> as its level button and the start button do.</summary>
    private static void Play(TestHost t, int route) => Assert.True(t.Host.FindFirst<MenusManager>()!.PlayRoute(route));

    private static void FlyToTheEnd(TestHost t, FlightRoutesManager manager, int route)
    {
        Play(t, route);
        // The route must already be started by Play. The recorder's Result stays null until the
        // route is over, and the time limit keeps a lost pilot from stepping the host forever.
        var (_, recorder) = RoutePilot.Fly(t.Host, manager, route);
        Assert.True(t.RunUntil(() => recorder.Result is not null, RouteRunner.TimeLimit), "the pilot did not finish the route");
    }

    [Fact]
    public void A_flown_route_is_timed_split_debriefed_and_kept_as_the_best_which_the_next_attempt_races()
    {
        using var t = Island(out var manager, out var attempt);
        FlyToTheEnd(t, manager, 1);

        Assert.True(attempt.Landed);
        Assert.True(attempt.NewBest);
        Assert.Equal(manager.Checkpoints.Count, attempt.Splits.Count);
        // The folder was empty at the start, so there is no best run to compare with and no split
        // has a delta.
        Assert.All(attempt.Splits, s => Assert.Null(s.Delta));
        Assert.True(attempt.Splits.Zip(attempt.Splits.Skip(1)).All(p => p.First.Time < p.Second.Time), "ring times rise");
        var d = attempt.Debrief!;
        Assert.InRange(d.SinkRate, 0f, LandingDebrief.FirmBelow);
        // The offset is signed, negative on one side of the centreline, so its size is what must
        // stay within half the runway's width.
        Assert.InRange(MathF.Abs(d.CentrelineOffset), 0f, manager.CrtLandingArea!.WidthOver2);
        Assert.InRange(d.RollOut, 1f, 2000f);
        Assert.True(d.Track.Count >= 2);

        // The summary shows the debrief beside its card, with the grade and the splits.
        var hud = t.Host.FindFirst<AttemptHud>()!;
        Assert.True(t.RunUntil(() => hud.DebriefPanel!.ActiveInHierarchy, 6f), "the debrief shows on the summary");
        Assert.EndsWith(d.GradeText, hud.GradeLabel!.Text, StringComparison.Ordinal);
        Assert.StartsWith("Time  " + SplitText.Time(attempt.Elapsed) + "  [FFB020]New best!", hud.SplitsLabel!.Text, StringComparison.Ordinal);

        var file = GhostFile.Load(GhostFile.PathFor(folder, 1), 1)!;
        // Compared exactly, without a tolerance: the total and the ring times must come back from
        // the file unrounded.
        Assert.Equal(attempt.Elapsed, file.TotalTime);
        Assert.Equal(attempt.Splits.Select(s => s.Time), file.RingTimes);
        // The recorded poses may end up to 0.2 s before the finish, but must not run past it.
        Assert.InRange(file.Duration, attempt.Elapsed - 0.2f, attempt.Elapsed);

        // The next attempt races the stored best: its ghost flies and its rings are compared.
        var ghost = t.Host.FindFirst<GhostAircraft>()!;
        FlyToTheEnd(t, manager, 1);
        // Once the second run is over the ghost is hidden; that it raced shows only in the deltas
        // checked next.
        Assert.False(ghost.Visible);
        Assert.All(attempt.Splits, s => Assert.NotNull(s.Delta));
    }

    [Fact]
    public void The_ghost_shows_the_best_run_at_the_attempts_time_and_the_option_hides_it()
    {
        using var t = Island(out var manager, out var attempt);
        // The poses lie 5 apart along X, from 800 down to 800 - 199 * 5 = -195, so the X position
        // alone tells which moment of the run the ghost shows.
        var poses = Enumerable.Range(0, 200).Select(i => new GhostPose(new Vector3(800f - i * 5f, 30f, 0f), Quaternion.Identity)).ToList();
        // Saved before Play, under the path for route 2, so that starting route 2 finds it as the
        // best run.
        GhostFile.Save(GhostFile.PathFor(folder, 2), new GhostRun(2, 0.1f, 300f, 1, [], poses));
        Play(t, 2);
        t.RunSeconds(2f);
        var ghost = t.Host.FindFirst<GhostAircraft>()!;
        Assert.True(ghost.Visible);
        Assert.Equal(attempt.Best!.PoseAt(attempt.Elapsed).Position.X, ghost.Transform.Position.X, 2);
        attempt.GhostEnabled = false;
        t.Frame();
        Assert.False(ghost.Visible);
        attempt.GhostEnabled = true;
        t.Frame();
        Assert.True(ghost.Visible);
    }

    [Fact]
    public void The_pause_menus_retry_buttons_fly_again_at_once_and_the_option_is_stored()
    {
        using var t = Island(out var manager, out var attempt);
        var menus = t.Host.FindFirst<MenusManager>()!;
        Play(t, 1);
        t.Input.Hold(Key.Space);
        t.RunSeconds(5f);
        menus.OnPauseMenu();
        var attemptObject = attempt.GameObject;
        // SendMessage finds the handler by its name, so renaming OnRetry, OnRetryFromRing or
        // OnGhostChecked breaks these calls without a compile error.
        attemptObject.SendMessage("OnRetry");
        Assert.False(menus.FlightFrozen);
        Assert.True(attempt.Flying);
        // The clock had run for 5 s before the pause, so a value under 0.1 s shows that it was
        // reset and not merely resumed.
        Assert.True(attempt.Elapsed < 0.1f);
        t.RunSeconds(1f);
        Assert.True(attempt.Elapsed > 0.9f);

        menus.OnPauseMenu();
        attemptObject.SendMessage("OnRetryFromRing");
        Assert.False(menus.FlightFrozen);
        Assert.True(attempt.Practice);
        t.Input.Release(Key.Space);

        attemptObject.SendMessage("OnGhostChecked", false);
        Assert.False(attempt.GhostEnabled);
        // The default passed is the opposite of the expected value, here 1 against 0, so a key
        // that was never written fails the test.
        Assert.Equal(0, store.GetInt(RouteAttempt.GhostKey, 1));
        attemptObject.SendMessage("OnGhostChecked", true);
        Assert.Equal(1, store.GetInt(RouteAttempt.GhostKey, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Retry_from_ring_n_starts_in_the_air_on_the_approach_to_ring_n(int ring)
    {
        using var t = Island(out var manager, out var attempt);
        Play(t, 1);
        t.RunSeconds(1f);
        var retry = t.Host.FindFirst<InstantRetry>()!;
        Assert.True(retry.RetryFromRing(ring));
        var aircraft = manager.Aircraft!;
        var rings = manager.Checkpoints;
        var target = rings[ring - 1].Transform.Position;
        // The start is the ring before the wanted one: for ring 3 that is ring 2, at index 1. Ring
        // 1 has none before it, so its start lies PracticeLeadIn behind it, against its forward
        // direction.
        var expectedStart = ring > 1 ? rings[ring - 2].Transform.Position : target - rings[0].Transform.Forward * manager.PracticeLeadIn;

        // RetryFromRing counts rings from 1 and CrtCheckpoint from 0, so ring 3 gives 2. The rings
        // skipped on the way are not counted as collected.
        Assert.Equal(ring - 1, manager.CrtCheckpoint);
        Assert.Equal(0, manager.CrtCollectedCheckpoints);
        Assert.True(Vector3.Distance(expectedStart, aircraft.Transform.Position) < 0.01f);
        var towards = Vector3.Normalize(target - aircraft.Transform.Position);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them; 0.97 allows about 14 degrees.
        Assert.True(Vector3.Dot(aircraft.Transform.Forward, towards) > 0.97f, "the nose points at the ring");
        Assert.False(aircraft.GearDown);
        Assert.True(attempt.Practice);

        // It flies on from there: a second later it is nearer the ring, in the air and not crashed.
        var before = Vector3.Distance(target, aircraft.Transform.Position);
        t.RunSeconds(1f);
        Assert.False(aircraft.Crashed);
        Assert.True(Vector3.Distance(target, aircraft.Transform.Position) < before - 30f);
        Assert.True(aircraft.GroundDist > 10f);
    }

    [Fact]
    public void The_retry_key_restarts_the_route_from_the_runway_only_while_flying()
    {
        using var t = Island(out var manager, out var attempt);
        var input = t.Host.FindFirst<AircraftUserInput>()!;
        Play(t, 1);
        var start = manager.Aircraft!.Transform.Position;
        t.Input.Hold(Key.Space);
        t.RunSeconds(6f);
        t.Input.Release(Key.Space);
        // Makes sure that the aircraft has really left its start, or the return checked below
        // would prove nothing.
        Assert.True(Vector3.Distance(start, manager.Aircraft.Transform.Position) > 20f);
        Assert.True(attempt.Elapsed > 5f);

        t.Input.Tap(Key.Backspace);
        t.Frame();
        Assert.True(Vector3.Distance(start, manager.Aircraft.Transform.Position) < 0.5f);
        Assert.True(attempt.Elapsed < 0.1f);
        Assert.False(attempt.Practice);

        // Behind a menu (the input suspended) the key does nothing, and the attempt's clock holds.
        t.RunSeconds(1.5f);
        input.Suspended = true;
        var held = attempt.Elapsed;
        t.Input.Tap(Key.Backspace);
        t.RunSeconds(1f);
        // The clock had to be running before it was held, or two equal readings of zero would pass
        // as well.
        Assert.True(held > 1.4f);
        Assert.Equal(held, attempt.Elapsed);

        // The practice key starts in the air before the current ring (still the first).
        input.Suspended = false;
        t.Input.Tap(Key.P);
        t.Frame();
        Assert.True(attempt.Practice);
        Assert.Equal(0, manager.CrtCheckpoint);
        t.Frames(3);
        Assert.True(manager.Aircraft.GroundDist > 10f);
    }
}

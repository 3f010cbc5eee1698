/*
 * Checks what the flight assists show and which level they pick, in real scenes run without a
 * window. FreeFlight loads the free-flight scene with a forced level, or with null and a settings
 * store when the choice of level is itself under test. The gear and Off tests then place the
 * aircraft by hand through HandlingTests, while the glide-path test lets an autopilot fly a whole
 * route and watches the indicator on the way. Whoever calls FreeFlight owns the returned host and
 * must dispose of it.
 */
using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Game.Assists;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Tests.Flight;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Assists;

/// <summary>The approach cues, the choice of level, and Off leaving the flight model alone.</summary>
public class AssistCueTests(ITestOutputHelper output)
{
    private static (TestHost T, AircraftController C, FlightAssists A) FreeFlight(AssistLevel? level, ISettingsStore? store = null)
    {
        var t = new TestHost();
        // The store has to be registered before the scene loads, so that the assists find it when
        // they start.
        if (store is not null) t.Host.Services.Register(store);
        ReefAir.Game.GameSetup.LoadScene(t.Host, GameScenes.AssetsRoot, "freeflight");
        var c = t.Scene.FindFirst<AircraftController>()!;
        var a = c.GetComponent<FlightAssists>()!;
        // A null override leaves the level to the stored choice or the device default.
        a.Override = level;
        t.Frame();
        return (t, c, a);
    }

    [Theory]
    [InlineData(AssistLevel.Light, 100f, -3f, true)]   // low, sinking, slow: the approach
    [InlineData(AssistLevel.Full, 100f, -3f, true)]
    [InlineData(AssistLevel.Off, 100f, -3f, false)]    // no assists, no cue
    [InlineData(AssistLevel.Light, 100f, 3f, false)]   // climbing away
    [InlineData(AssistLevel.Light, 250f, -3f, false)]  // still high
    public void The_gear_reminder_shows_low_and_sinking_with_the_gear_up_and_goes_when_it_is_lowered(AssistLevel level, float height, float climb, bool shown)
    {
        var (t, c, a) = FreeFlight(level);
        using var _ = t;
        // PutInCruise comes first because the height and velocity set next replace what it left
        // behind.
        HandlingTests.PutInCruise(t, c);
        c.Transform.Position = new Vector3(0, height, 0);
        c.Body!.Velocity = c.Transform.Forward * 60f + new Vector3(0, climb, 0);
        t.Frames(3);
        Assert.Equal(shown, a.GearReminderShowing);
        // The rows without a reminder end here; the rest go on to lower the gear, with 2.5 s for
        // it to come down.
        if (!shown) return;
        t.Input.Tap(Key.G);
        t.RunSeconds(2.5f);
        Assert.True(c.GearDown);
        Assert.False(a.GearReminderShowing);
    }

    [Fact]
    public void On_final_the_glide_path_indicator_reads_a_pilot_flying_the_glide_path_as_on_it()
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var manager = t.Scene.FindFirst<FlightRoutesManager>()!;
        var (pilot, recorder) = RoutePilot.Fly(t.Host, manager, 0);
        var assists = manager.Aircraft!.GetComponent<FlightAssists>()!;
        // The seated pilot keeps the assists' hands off the stick; the cues show at the default level.
        Assert.True(assists.HandsOff);
        Assert.Equal(AssistLevel.Light, assists.Level);

        var finalSeen = false;
        var worst = 0f;
        var worstCross = 0f;
        // The loop is bounded by 900 s of game time. If the route is not finished by then, Result
        // is still null and the star check below fails, so the test cannot hang.
        while (recorder.Result is null && t.Host.Time.Time < 900f)
        {
            t.Frame();
            var g = assists.GlidePath;
            // The take-off roll and climb-out head the landing direction from the runway: not a final.
            Assert.False(g.OnFinal && pilot.Current == ReefAir.Game.Autopilot.Autopilot.Phase.TakeOff, "the scale showed on the take-off");
            // Errors are measured only while the scale shows and the pilot is in its approach
            // phase, so other parts of the flight do not count.
            if (!g.OnFinal || pilot.Current != ReefAir.Game.Autopilot.Autopilot.Phase.Approach) continue;
            finalSeen = true;
            // Past the final approach fix the pilot tracks its glide path to within a few metres.
            if (g.Distance is > 400f and < 2500f)
            {
                worst = MathF.Max(worst, MathF.Abs(g.AngleError));
                worstCross = MathF.Max(worstCross, MathF.Abs(g.CrossTrack));
            }
        }
        output.WriteLine($"worst glide-path error {worst:F2}°, worst cross-track {worstCross:F0} m");
        Assert.Equal(3, recorder.Result?.GetNumStars());
        // Without this check the two ranges below would pass on their starting value of 0 if the
        // scale had never shown.
        Assert.True(finalSeen, "the indicator never showed the final");
        Assert.InRange(worst, 0f, 1f);
        Assert.InRange(worstCross, 0f, 60f);
        Assert.False(assists.GlidePath.OnFinal); // stopped on the runway: past the aim point
    }

    /// <summary>
    /// The stored numbers are 0 for Off, 1 for Light and 2 for Full. With nothing stored, the
    /// keyboard gives Light and the gamepad Off. The -1 row therefore expects Off because of the
    /// gamepad, not because -1 is read as Off.
    /// </summary>
    [Theory]
    [InlineData(null, InputDeviceKind.Keyboard, AssistLevel.Light)]
    [InlineData(null, InputDeviceKind.Gamepad, AssistLevel.Off)]
    [InlineData(2, InputDeviceKind.Keyboard, AssistLevel.Full)]
    [InlineData(0, InputDeviceKind.Keyboard, AssistLevel.Off)]
    [InlineData(1, InputDeviceKind.Gamepad, AssistLevel.Light)]
    [InlineData(7, InputDeviceKind.Keyboard, AssistLevel.Light)]   // unknown stored value: the default
    [InlineData(-1, InputDeviceKind.Gamepad, AssistLevel.Off)]
    public void The_level_is_the_stored_choice_or_the_default_for_the_device_in_use(int? stored, InputDeviceKind device, AssistLevel expected)
    {
        var store = new MemorySettingsStore();
        if (stored is { } v) store.SetInt(FlightAssists.SettingKey, v);
        var (t, _, a) = FreeFlight(null, store);
        using var _ = t;
        // A press on the device makes it the active one, which the first assertion confirms before
        // the level is judged.
        if (device == InputDeviceKind.Gamepad) t.Input.HoldPadButton(GamepadButton.South);
        else t.Input.Tap(Key.Space);
        t.Frame();
        Assert.Equal(device, t.Host.Input.ActiveDevice);
        Assert.Equal(expected, a.Level);
    }

    [Fact]
    public void A_chosen_level_is_stored_and_read_back_by_the_next_flight()
    {
        var store = new MemorySettingsStore();
        var (t, _, a) = FreeFlight(null, store);
        // The first host is disposed of before the second is built, so the store is the only thing
        // that can carry the level over.
        using (t) a.Choose(AssistLevel.Full);
        Assert.Equal((int)AssistLevel.Full, store.GetInt(FlightAssists.SettingKey));
        var (t2, _, a2) = FreeFlight(null, store);
        using (t2) Assert.Equal(AssistLevel.Full, a2.Level);
    }

    [Fact]
    public void Off_hands_the_flight_model_the_player_commands_unchanged()
    {
        var (t, c, a) = FreeFlight(AssistLevel.Off);
        using var _ = t;
        HandlingTests.PutInCruise(t, c);
        // Banked and slow: every command rule of the other levels would act here.
        c.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.9f);
        // The bank is 0.9 rad, about 52°, and 5 m/s sideways against 40 m/s forward is about 7° of
        // sideslip.
        c.Body!.Velocity = c.Transform.Forward * 40f + c.Transform.Right * 5f;
        t.Frame();
        Assert.Equal(0f, c.YawInput);
        Assert.Equal(-c.RollAngle * 0.1f, c.RollInput, 5); // the flight model's own levelling, not the assist's
        t.Input.Hold(Key.S);
        // Thirty frames give the pitch axis time to reach its full -1, so the exact comparison
        // below holds.
        t.Frames(30);
        Assert.Equal(t.Host.Input.GetAxis("Pitch"), c.PitchInput);
        Assert.Equal(-1f, c.PitchInput);
        Assert.False(a.GearReminderShowing);
        Assert.False(a.GlidePath.OnFinal);
    }
}

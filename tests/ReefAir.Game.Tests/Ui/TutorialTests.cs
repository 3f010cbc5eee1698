/*
 * Drives the tutorial through a flight rig and checks which hint is visible after each step, timer
 * or trigger. Steps are set directly with SetTutorialState, or come from the flight model during
 * Move and from the player input's throttle. Hints are shown only inside a run, which
 * InitializeTutorial begins and StopTutorial, DisableTut or the close after ReduceHeight ends.
 * Timed behaviour is tested by running the host just short of a delay and then just past it. The
 * numbers compared with Shown are the steps' enum values, from 0 for Throttle to 8 for
 * ReduceHeight.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Game.Flight;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>The tutorial's hints and timed closes, and its triggers in the flight model and the player input.</summary>
public class TutorialTests
{
    /// <summary>A flight rig with the tutorial and its nine hints, and the player input in touch or desktop mode.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// With fewer than nine hints the later steps have no object to show; a null heading leaves
        /// the rotation to FlightRig.
        /// </summary>
        public Rig(bool touch = true, Quaternion? heading = null, int hints = 9)
        {
            Flight = FlightRig.Create(
                build: (s, a) =>
                {
                    InputSettingsFile.LoadFrom(s.Host.Input.Axes, GameScenes.AssetsRoot);
                    var input = a.AddComponent<AircraftUserInput>();
                    input.TestMouseTouch = touch;
                    var tut = s.CreateObject("Tutorial").AddComponent<Tutorial>();
                    // The position in the array is the link between step and hint: the object at
                    // index 5 is the one AirBrakesOn shows.
                    tut.m_tutGameObjects = Enumerable.Range(0, hints).Select(i => s.CreateObject($"Hint {i}")).ToArray();
                },
                rotation: heading);
            Tut = Tutorial.Of(Flight.T.Host)!;
            Hints = Tut.m_tutGameObjects!;
        }

        public FlightRig Flight { get; }

        public Tutorial Tut { get; }

        public GameObject?[] Hints { get; }

        /// <summary>Index of the one hint shown, −1 for none; fails when several show.</summary>
        public int Shown
        {
            get
            {
                var shown = Enumerable.Range(0, Hints.Length).Where(i => Hints[i]!.ActiveSelf).ToArray();
                // The check sits in the getter, so each test that reads Shown also proves that one
                // hint replaces another instead of joining it.
                Assert.True(shown.Length <= 1, $"hints {string.Join(",", shown)} shown together");
                return shown.Length == 0 ? -1 : shown[0];
            }
        }

        public void Run(float seconds) => Flight.T.RunSeconds(seconds);

        public void Dispose() => Flight.Dispose();
    }

    [Fact]
    public void At_scene_start_all_hints_are_hidden_and_calls_while_idle_are_ignored()
    {
        using var rig = new Rig();
        Assert.Same(rig.Tut, Tutorial.Of(rig.Flight.T.Host));
        Assert.Equal(-1, rig.Shown);
        rig.Tut.SetTutorialState(TutorialSteps.SpeedCheck);
        Assert.Equal(-1, rig.Shown);
        // The ignored call does not record its step either: the tutorial still stands at Throttle,
        // not at SpeedCheck.
        Assert.Equal(TutorialSteps.Throttle, rig.Tut.m_tutorialSteps);
    }

    [Fact]
    public void Each_host_reaches_only_its_own_tutorial_and_loses_it_with_its_scene()
    {
        using var first = new Rig();
        using var second = new Rig();
        using var without = FlightRig.Create();
        Assert.NotSame(first.Tut, second.Tut);
        Assert.Same(second.Tut, Tutorial.Of(second.Flight.T.Host));
        Assert.Null(Tutorial.Of(without.T.Host));

        // Throttle messages in one host move that host's tutorial only.
        first.Tut.InitializeTutorial();
        second.Tut.InitializeTutorial();
        // The throttle is the vector's Y. A value of 1 sets off SpeedCheck, but only in the
        // tutorial on the same host as this aircraft.
        second.Flight.Aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 1));
        Assert.True(second.Tut.m_SpeedChecked);
        Assert.False(first.Tut.m_SpeedChecked);

        first.Tut.GameObject.Destroy();
        // The lookup is tested after a frame, which lets the destruction go through first.
        first.Flight.T.Frame();
        Assert.Null(Tutorial.Of(first.Flight.T.Host));
        Assert.Same(second.Tut, Tutorial.Of(second.Flight.T.Host));
    }

    [Fact]
    public void Initialising_clears_the_flags_and_shows_nothing_yet()
    {
        using var rig = new Rig();
        // The flags are raised by hand so that the clearing has something to undo.
        rig.Tut.m_SpeedChecked = rig.Tut.m_JoystickPull = rig.Tut.m_LandingGear = rig.Tut.m_ReduceHeight = true;
        rig.Tut.InitializeTutorial();
        Assert.True(rig.Tut.Initialised);
        Assert.False(rig.Tut.m_SpeedChecked || rig.Tut.m_JoystickPull || rig.Tut.m_LandingGear || rig.Tut.m_ReduceHeight);
        Assert.Equal(-1, rig.Shown);
        // Beginning a run and showing its first hint are two calls. InitializeTutorial alone
        // leaves the screen empty.
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        Assert.Equal(0, rig.Shown);
    }

    [Theory]
    [InlineData(TutorialSteps.Overall, true)]       // the take-off part closes, the run goes on
    [InlineData(TutorialSteps.ReduceHeight, false)] // the run ends
    public void The_timed_closes_hide_the_hints_three_seconds_later(TutorialSteps step, bool stillRunning)
    {
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(step);
        Assert.Equal((int)step, rig.Shown);
        // 2.9 s and then 0.2 s more put the two checks on either side of the 3 s close.
        rig.Run(2.9f);
        Assert.Equal((int)step, rig.Shown);
        rig.Run(0.2f);
        Assert.Equal(-1, rig.Shown);
        Assert.Equal(stillRunning, rig.Tut.Initialised);
        rig.Tut.SetTutorialState(TutorialSteps.AirBrakesOn);
        // After Overall the run is still on, so AirBrakesOn shows hint 5. After ReduceHeight the
        // run is over and the same call is ignored, giving -1.
        Assert.Equal(stillRunning ? 5 : -1, rig.Shown);
    }

    [Fact]
    public void A_step_set_within_three_seconds_after_Overall_is_hidden_by_its_close()
    {
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Overall);
        rig.Run(1f);
        rig.Tut.SetTutorialState(TutorialSteps.ThrottleToZero);
        Assert.Equal(4, rig.Shown);
        // The close counts from Overall and is not restarted by a later step: 1 + 2.1 = 3.1 s have
        // passed since Overall, though ThrottleToZero has been up for only 2.1 s.
        rig.Run(2.1f);
        Assert.Equal(-1, rig.Shown);
        rig.Tut.SetTutorialState(TutorialSteps.AirBrakesOn);
        // The close hid the hint without ending the run, so the next step shows as usual.
        Assert.Equal(5, rig.Shown);
    }

    [Fact]
    public void Restarting_within_three_seconds_after_ReduceHeight_keeps_the_new_run_going()
    {
        // The old run's close belongs to the old run: it must not end the new one.
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.ReduceHeight);
        rig.Run(1f);
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        Assert.Equal(0, rig.Shown);
        // This passes the moment the first run's close was due: 1 + 2.1 = 3.1 s after
        // ReduceHeight. Had it survived the restart, hint 0 would be gone and Initialised false.
        rig.Run(2.1f);
        Assert.Equal(0, rig.Shown);
        Assert.True(rig.Tut.Initialised);
        rig.Tut.SetTutorialState(TutorialSteps.SpeedCheck);
        Assert.Equal(1, rig.Shown);
    }

    [Theory]
    [InlineData(TutorialSteps.Overall)]
    [InlineData(TutorialSteps.ReduceHeight)]
    public void Stopping_hides_every_hint_and_cancels_the_pending_close(TutorialSteps step)
    {
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(step);
        rig.Run(1f);
        rig.Tut.StopTutorial(); // a crash, the main menu, a restart or another route
        Assert.Equal(-1, rig.Shown);
        Assert.False(rig.Tut.Initialised);
        rig.Tut.SetTutorialState(TutorialSteps.SpeedCheck);
        Assert.Equal(-1, rig.Shown); // stopped: later triggers are ignored

        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        // 1 + 2.5 = 3.5 s after the first step, no time having passed between stopping and
        // restarting.
        rig.Run(2.5f); // past the moment the cancelled close would have fired
        Assert.Equal(0, rig.Shown);
        Assert.True(rig.Tut.Initialised);
    }

    [Fact]
    public void Disabling_stops_the_run_but_leaves_the_hint_until_something_hides_it()
    {
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.LandingGear);
        rig.Tut.DisableTut();
        rig.Tut.SetTutorialState(TutorialSteps.ReduceHeight);
        // DisableTut ends the run without touching the hint objects, so ReduceHeight is ignored
        // and LandingGear's hint, number 7, stays up.
        Assert.Equal(7, rig.Shown);
        rig.Tut.ActivateTutGameObject(-1);
        rig.Tut.StateChanged();
        // Outside a run neither of these two calls hides the hint, not even the one given index
        // -1.
        Assert.Equal(7, rig.Shown);
    }

    [Fact]
    public void A_step_without_a_hint_object_hides_them_all()
    {
        // Four hints cover indexes 0 to 3, so Overall is the last step with an object.
        // AirBrakesOn, index 5, lies past the end of the array and must hide hint 3 without
        // throwing.
        using var rig = new Rig(hints: 4);
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Overall);
        Assert.Equal(3, rig.Shown);
        rig.Tut.SetTutorialState(TutorialSteps.AirBrakesOn);
        Assert.Equal(-1, rig.Shown);
    }

    [Theory]
    [InlineData(-1f, true)]  // heading and flying towards −X at 60 m/s
    [InlineData(1f, false)]  // the same speed towards +X
    public void JoystickPull_fires_once_when_flying_towards_minus_X_and_Overall_follows_two_seconds_later(float direction, bool fires)
    {
        // A quarter turn about Y carries +Z onto +X for direction 1 and onto −X for −1, so the
        // aircraft points the way it flies and only the direction differs between the cases.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, direction * MathF.PI / 2);
        using var rig = new Rig(heading: heading);
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.SpeedCheck);
        var v = new Vector3(direction * 60f, 0, 0);
        rig.Flight.Body.Velocity = v;
        rig.Flight.Move();
        Assert.Equal(fires, rig.Tut.m_JoystickPull);
        Assert.Equal(fires ? 2 : 1, rig.Shown);
        if (!fires) return;

        // Later steps at the same speed do not fire it again.
        rig.Tut.SetTutorialState(TutorialSteps.ThrottleToZero);
        for (var i = 0; i < 20; i++)
        {
            // The velocity is set again before each Move because a flight step may change it; this
            // keeps all 20 steps at the speed that fired the trigger.
            rig.Flight.Body.Velocity = v;
            rig.Flight.Move();
        }
        Assert.Equal(4, rig.Shown);
        // The two seconds are counted in Run time: 1.9 s leaves ThrottleToZero up, and 0.2 s more
        // brings Overall, which replaces it.
        rig.Run(1.9f);
        Assert.Equal(4, rig.Shown);
        rig.Run(0.2f);
        Assert.Equal(3, rig.Shown); // Overall, 2 s after JoystickPull
        // Overall brings its own 3 s close. It came at 2 s and this run reaches 5.1 s, past its
        // end at 5 s.
        rig.Run(3f);
        Assert.Equal(-1, rig.Shown);
        Assert.True(rig.Tut.Initialised);
    }

    [Fact]
    public void JoystickPull_outside_a_run_sets_its_flag_but_leaves_no_Overall_pending_for_a_run_begun_soon_after()
    {
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        using var rig = new Rig(heading: heading);
        // A baseline is taken because the host may have other sequences running; an equal count
        // after the trigger shows that no delayed Overall was started.
        var running = rig.Flight.T.Host.Sequences.RunningCount;
        rig.Flight.Body.Velocity = new Vector3(-60f, 0, 0);
        rig.Flight.Move();
        Assert.True(rig.Tut.m_JoystickPull);
        Assert.Equal(running, rig.Flight.T.Host.Sequences.RunningCount);

        // A run starting a second later stays on its first step when the 2 s are up.
        rig.Run(1f);
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        // 1 + 1.5 = 2.5 s after the trigger, so an Overall left pending would have replaced hint 0
        // by now.
        rig.Run(1.5f);
        Assert.Equal((int)TutorialSteps.Throttle, rig.Shown);
    }

    [Fact]
    public void The_flight_models_LandingGear_fires_only_after_SpeedCheckLanding_at_the_first_step_at_100_or_less()
    {
        using var rig = new Rig();
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.AirBrakesOn);
        // Runs one flight step at the given speed along +Z, a direction that keeps the −X trigger
        // for JoystickPull out of this test.
        void Fly(float speed)
        {
            rig.Flight.Body.Velocity = new Vector3(0, 0, speed);
            rig.Flight.Move();
        }

        Fly(50f);
        Assert.False(rig.Tut.m_LandingGear); // not before SpeedCheckLanding

        rig.Tut.SetTutorialState(TutorialSteps.SpeedCheckLanding);
        // Both the step and its flag are set here: the step puts hint 6 up, and the flag belongs
        // to the condition the flight model's trigger waits for.
        rig.Tut.m_SpeedCheckLanding = true;
        Fly(120f);
        Fly(100.5f);
        Assert.False(rig.Tut.m_LandingGear);
        Assert.Equal(6, rig.Shown);
        // The limit is inclusive: 120 and 100.5 leave hint 6 up, exactly 100 moves on to hint 7.
        Fly(100f);
        Assert.True(rig.Tut.m_LandingGear);
        Assert.Equal(7, rig.Shown);

        rig.Tut.SetTutorialState(TutorialSteps.ReduceHeight);
        Fly(90f);
        // A second firing at 90 would put hint 7 back in place of 8.
        Assert.Equal(8, rig.Shown); // once per run
    }

    [Fact]
    public void The_throttle_joystick_fires_SpeedCheck_and_later_AirBrakesOn()
    {
        using var rig = new Rig(touch: true);
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        var aircraft = rig.Flight.Aircraft;
        aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0f));
        Assert.Equal(0, rig.Shown);
        aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0.4f));
        Assert.Equal(1, rig.Shown);
        Assert.True(rig.Tut.m_SpeedChecked);

        // 0.1 is low enough for AirBrakesOn, so only the missing ThrottleToZero holds it back
        // here.
        aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0.1f));
        Assert.Equal(1, rig.Shown); // AirBrakesOn waits for ThrottleToZero
        rig.Tut.SetTutorialState(TutorialSteps.ThrottleToZero);
        rig.Tut.m_ThrottleToZero = true;
        aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0.3f));
        Assert.Equal(4, rig.Shown);
        // The limit lies between the two values sent: 0.3 keeps hint 4, while 0.2 counts as
        // throttled back and brings hint 5.
        aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0.2f));
        Assert.Equal(5, rig.Shown);
        Assert.True(rig.Tut.m_AirBrakesOn);
    }

    [Fact]
    public void The_desktop_throttle_keys_fire_SpeedCheck_and_later_AirBrakesOn()
    {
        // Without this a keyboard player would be stuck at ThrottleToZero with its hint left on screen.
        using var rig = new Rig(touch: false);
        // The player input must not be suspended here, because this test works through held keys
        // and not through messages.
        rig.Flight.Aircraft.GetComponent<AircraftUserInput>()!.Suspended = false;
        rig.Tut.InitializeTutorial();
        rig.Tut.SetTutorialState(TutorialSteps.Throttle);
        rig.Run(0.3f);
        Assert.Equal(0, rig.Shown); // no key yet
        rig.Flight.T.Input.Hold(Key.Space);
        rig.Run(2.5f);
        rig.Flight.T.Input.Release(Key.Space);
        Assert.Equal(1, rig.Shown);
        Assert.True(rig.Tut.m_SpeedChecked);
        // The throttle keeps its value after the key is released, which is why the next half
        // second can be checked at full throttle.
        Assert.True(rig.Flight.Ctrl.Throttle > 0.9f);

        rig.Tut.SetTutorialState(TutorialSteps.ThrottleToZero);
        rig.Tut.m_ThrottleToZero = true;
        rig.Run(0.5f);
        Assert.Equal(4, rig.Shown); // still at full throttle
        rig.Flight.T.Input.Hold(Key.LeftShift);
        // RunUntil gives up after 5 s and returns false, so a missing trigger fails with this
        // message.
        Assert.True(rig.Flight.T.RunUntil(() => rig.Shown == 5, 5f), "AirBrakesOn never came as the throttle came back");
        Assert.True(rig.Flight.Ctrl.Throttle <= 0.2f);
        Assert.True(rig.Tut.m_AirBrakesOn);
    }

    [Fact]
    public void The_flags_fill_up_outside_a_run_without_showing_hints()
    {
        using var rig = new Rig(touch: true);
        rig.Flight.Aircraft.SendMessage("ReceiveThrottleInput", new Vector2(0, 0.5f));
        // InitializeTutorial clears this flag again, so one set before a run does not carry over
        // into it.
        Assert.True(rig.Tut.m_SpeedChecked);
        Assert.Equal(-1, rig.Shown);
    }
}

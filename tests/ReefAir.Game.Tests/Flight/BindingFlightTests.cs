/*
 * Flies the free-flight scene with altered axis bindings to show that they work from storage to
 * aircraft. One test writes a rebinding as text into a settings store, loads the scene with it and
 * checks which key banks the aircraft. The other changes the live bindings, installs PilotInput as
 * the input device and checks that its commands come out of the axes unchanged.
 */
using ReefAir.Engine.Input;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The player's bindings in the game: loaded from the settings store, flown with, and followed by the scripted pilot.</summary>
public class BindingFlightTests
{
    /// <summary>
    /// The store is registered before the scene loads, so that the bindings read during loading
    /// come from it.
    /// </summary>
    private static TestHost Load(ISettingsStore store)
    {
        var t = new TestHost();
        t.Host.Services.Register(store);
        GameSetup.LoadScene(t.Host, GameScenes.AssetsRoot, "freeflight");
        return t;
    }

    [Fact]
    public void A_stored_rebinding_is_what_rolls_the_aircraft()
    {
        var store = new MemorySettingsStore();
        // A throwaway game with an empty store supplies the default Roll binding, which is copied,
        // given new keys and saved as text.
        using (var setup = Load(new MemorySettingsStore()))
        {
            var roll = setup.Host.Input.Axes.GetBinding("Roll")!.Clone();
            roll.Positive = [InputSource.Of(Key.L)];
            roll.Negative = [InputSource.Of(Key.J)];
            store.SetString(BindingStore.KeyOf("Roll"), roll.ToText());
        }
        using var t = Load(store);
        var c = t.Scene.FindFirst<AircraftController>()!;
        t.Frame();
        HandlingTests.PutInCruise(t, c);
        t.Input.Hold(Key.D);   // the old key: nothing
        t.RunSeconds(0.5f);
        Assert.InRange(c.RollAngle * Mathx.Rad2Deg, -1f, 1f);
        t.Input.Release(Key.D);
        t.Input.Hold(Key.L);
        t.RunSeconds(0.6f);
        Assert.True(c.RollAngle * Mathx.Rad2Deg > 10f, $"bank {c.RollAngle * Mathx.Rad2Deg}°");
    }

    /// <summary>
    /// Each change is applied to all four axes in turn, so one meant for a single axis has to test
    /// b.Axis itself.
    /// </summary>
    public static TheoryData<string, Action<AxisBinding>> Changes => new()
    {
        { "pitch inverted", b => { if (b.Axis == "Pitch") b.Invert = true; } },
        { "curves of 2", b => b.Curve = 2f },
        { "high sensitivity, wide dead zone", b => { b.Sensitivity = 1.5f; b.DeadZone = 0.3f; } },
        { "roll on the right stick's up and down", b =>
            {
                if (b.Axis != "Roll") return;
                b.Positive = [InputSource.Of(Key.D), InputSource.Of(GamepadAxis.RightY, 1)];
                b.Negative = [InputSource.Of(Key.A), InputSource.Of(GamepadAxis.RightY, -1)];
            }
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_scripted_pilot_s_commands_reach_the_axes_through_any_binding(string what, Action<AxisBinding> change)
    {
        using var t = GameScenes.Load("freeflight");
        var axes = t.Host.Input.Axes;
        foreach (var name in new[] { "Roll", "Pitch", "Yaw", "Throttle" })
        {
            var b = axes.GetBinding(name)!.Clone();
            change(b);
            axes.SetBinding(b);
        }
        // Inversion, curve, sensitivity and dead zone all alter a raw input, so PilotInput has to
        // allow for the binding to get 0.4 out as 0.4.
        var hands = new PilotInput(axes) { Roll = 0.4f, Pitch = -0.3f, Yaw = 0.7f, ThrottleRate = -0.6f, Gear = true };
        t.Host.Input.Device = hands;
        t.Frame();
        Assert.Equal(0.4f, axes.Get("Roll"), 3);
        Assert.Equal(-0.3f, axes.Get("Pitch"), 3);
        Assert.Equal(0.7f, axes.Get("Yaw"), 3);
        Assert.Equal(-0.6f, axes.Get("Throttle"), 3);
        Assert.Equal(1f, axes.Get("Gear"));
        Assert.False(string.IsNullOrEmpty(what));
    }
}

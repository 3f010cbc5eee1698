/*
 * Feeds broken, mixed and shipped input settings to the loader, and failing devices and bindings
 * to running frames, then checks the captured log and the axis values. Faults are reported through
 * a false result and a log line, not an exception, so the tests start Log.StartCapture before the
 * call that may fail. Settings are loaded or axes defined first, then a scene, then input is held
 * and frames run. The last two tests break input after loading and check that the failure is
 * logged once, not once per frame.
 */
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Input;

/// <summary>A broken input file is reported with its file and JSON path, and nothing about input ever throws out of a frame.</summary>
public sealed class InputSettingsFileTests
{
    /// <summary>
    /// Load takes the JSON as text, so no file of this name is opened; the label is only put in
    /// front of the path in log lines.
    /// </summary>
    private const string Label = "assets/input.json";

    /// <summary>
    /// Rows hold the JSON, the path the report must give and a part of its message. List entries
    /// are counted from zero, so a second axis named Roll is reported at $.axes[1].Name. An unknown
    /// property is reported at the axis that holds it, and text that cannot be parsed has no path
    /// beyond $, so its line is given instead.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { """{"axes":[null]}""", "$.axes[0]", "an axis must be an object, not null" },
        { """{"axes":[{"Name":"Roll","PositiveKeys":null}]}""", "$.axes[0].PositiveKeys", "must be a list" },
        { """{"axes":[{"Name":"Roll","PadAxes":[null]}]}""", "$.axes[0].PadAxes[0]", "must not be null" },
        { """{"axes":[{"Name":"Roll","PositiveKeys":["A",null]}]}""", "$.axes[0].PositiveKeys[1]", "could not be converted" },
        { """{"axes":[{"Name":"Roll","PositiveKeys":["Nope"]}]}""", "$.axes[0].PositiveKeys[0]", "could not be converted" },
        { """{"axes":[{"Name":"Roll","Gravity":-1e308}]}""", "$.axes[0].Gravity", "" },
        { """{"axes":[{"Name":"Roll","Gravity":-1}]}""", "$.axes[0].Gravity", "must be a number from 0 to 100000, not -1" },
        { """{"axes":[{"Name":"Roll","Sensitivity":1e9}]}""", "$.axes[0].Sensitivity", "must be a number from 0 to 100000" },
        { """{"axes":[{"Name":"Roll","Sensitivity":"fast"}]}""", "$.axes[0].Sensitivity", "could not be converted" },
        { """{"axes":[{"Name":"Roll","DeadZone":1}]}""", "$.axes[0].DeadZone", "must be a number from 0 to 0.9, not 1" },
        { """{"axes":[{"Name":"Roll","Curve":0}]}""", "$.axes[0].Curve", "must be a number from 0.25 to 4, not 0" },
        { """{"axes":[{"Name":""}]}""", "$.axes[0].Name", "an axis needs a name" },
        { """{"axes":[{"Name":"Roll","Keys":["A"]}]}""", "$.axes[0]", "Keys" },
        { """{"axes":[{"Name":"Roll"},{"Name":"Roll"}]}""", "$.axes[1].Name", "axis \"Roll\" is defined twice" },
        { """{"axes":{}}""", "$.axes", "must be a list of axes" },
        { """{"axis":[]}""", "$.axis", "unknown setting" },
        { """[]""", "$", "the file must hold an object" },
        { "{\"axes\":[", "$ (line 1)", "not valid JSON" },
    };

    /// <summary>
    /// After the report the host must still load a scene and run. In the row with "A" and null in
    /// one list, holding A could move Roll if the half-read axis were kept. In rows where Roll was
    /// never defined, Get has to answer 0 instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_fault_is_reported_with_the_file_and_its_json_path_and_frames_go_on(string json, string path, string message)
    {
        using var t = new TestHost();
        using var log = Log.StartCapture();
        Assert.False(InputSettingsFile.Load(t.Host.Input.Axes, json, Label));
        Assert.Contains(log.Lines, l => l.StartsWith($"{Label}: {path}", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        t.Load(_ => { });
        t.Input.Hold(Key.A);
        t.Frames(3);
        Assert.Equal(0f, t.Host.Input.Axes.Get("Roll"));
    }

    [Fact]
    public void The_good_axes_of_a_file_load_beside_a_bad_one()
    {
        using var t = new TestHost();
        using var log = Log.StartCapture();
        // False means that at least one fault was found, not that nothing was loaded: Pitch is
        // defined all the same.
        Assert.False(InputSettingsFile.Load(t.Host.Input.Axes,
            """{"axes":[{"Name":"Roll","Gravity":-1},{"Name":"Pitch","PositiveKeys":["W"],"Sensitivity":1000}]}""", Label));
        Assert.Single(log.Lines);
        Assert.False(t.Host.Input.Axes.IsDefined("Roll"));
        t.Load(_ => { });
        t.Input.Hold(Key.W);
        // A sensitivity of 1000 per second reaches full in one frame if the frame lasts at least a
        // millisecond.
        t.Frame();
        Assert.Equal(1f, t.Host.Input.Axes.Get("Pitch"));
    }

    [Fact]
    public void The_shipped_file_loads_without_a_fault()
    {
        // Five steps up lead from the usual bin/configuration/framework output folder through the
        // project and tests folders to the repository root. A different output layout would break
        // this path.
        var assets = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets");
        using var t = new TestHost();
        using var log = Log.StartCapture();
        // The captured lines serve as the failure message, so a fault in the shipped file shows
        // its JSON path in the test result.
        Assert.True(InputSettingsFile.LoadFrom(t.Host.Input.Axes, assets), string.Join("\n", log.Lines));
        Assert.True(t.Host.Input.Axes.IsDefined("Throttle"));
    }

    [Fact]
    public void A_folder_without_the_file_is_logged_and_defines_nothing()
    {
        var empty = Directory.CreateTempSubdirectory("reefair-noinput-");
        try
        {
            using var t = new TestHost();
            using var log = Log.StartCapture();
            Assert.False(InputSettingsFile.LoadFrom(t.Host.Input.Axes, empty.FullName));
            Assert.Contains(log.Lines, l => l.StartsWith("No input settings at ", StringComparison.Ordinal));
            Assert.False(t.Host.Input.Axes.IsDefined("Throttle"));
        }
        finally
        {
            // Runs after the host and the log capture are disposed, as both live inside the try
            // block.
            empty.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Marks D as pressed before it throws, so the state is half filled at the moment of failure.
    /// </summary>
    private sealed class FailingDevice : IInputDevice
    {
        public void Poll(InputState state)
        {
            state.SetKey(Key.D, true, true);
            throw new InvalidOperationException("pad unplugged mid-read");
        }
    }

    /// <summary>
    /// D is bound to Roll at full speed, so a press left over from the failed poll would show up
    /// both in GetKey and in the axis. The device fails in all five frames but may be logged only
    /// once.
    /// </summary>
    [Fact]
    public void A_failing_device_gives_frames_with_nothing_pressed_logged_once()
    {
        using var t = new TestHost();
        t.Host.Input.Axes.Define(new AxisDefinition { Name = "Roll", PositiveKeys = [Key.D], Sensitivity = 1000 });
        t.Load(_ => { });
        t.Host.Input.Device = new FailingDevice();
        using var log = Log.StartCapture();
        t.Frames(5);
        Assert.False(t.Host.Input.GetKey(Key.D));
        Assert.Equal(0f, t.Host.Input.Axes.Get("Roll"));
        Assert.Single(log.Lines, l => l.StartsWith("Input device failed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_axis_whose_binding_goes_bad_at_run_time_rests_at_zero_and_the_others_go_on()
    {
        using var t = new TestHost();
        var axes = t.Host.Input.Axes;
        axes.Define(new AxisDefinition { Name = "Roll", PositiveKeys = [Key.D], Sensitivity = 1000 });
        axes.Define(new AxisDefinition { Name = "Pitch", PositiveKeys = [Key.W], Sensitivity = 1000 });
        t.Load(_ => { });
        var roll = axes.GetBinding("Roll")!.Clone();
        // NaN fails every ordered comparison and spreads through arithmetic, so a plain clamp
        // would not bring the value back into range. SetBinding accepts it here, and the failure
        // appears only when frames evaluate the axis.
        roll.Sensitivity = float.NaN;
        axes.SetBinding(roll);
        t.Input.Hold(Key.D);
        t.Input.Hold(Key.W);
        using var log = Log.StartCapture();
        t.Frames(5);
        Assert.Equal(0f, axes.Get("Roll"));
        Assert.Equal(1f, axes.Get("Pitch"));
        Assert.Single(log.Lines, l => l.StartsWith("Input axis Roll failed", StringComparison.Ordinal));
    }
}

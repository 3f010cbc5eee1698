/*
 * Exercises the desktop overlay that ProcessUI drives and CamUI measures: where its texts sit,
 * what they read, which keys it answers and how it outlives a scene load. Build makes an aircraft
 * and an overlay in the scene being loaded, while Host supplies a renderer of known size, from
 * which the screen aspect follows. After a load the overlay is looked up in the host's
 * PersistentScene, which is where Text searches. A test sets flight state or taps keys first, then
 * runs a frame, and only then reads labels, active flags or the host's quit request.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

public class DesktopOverlayTests
{
    /// <summary>
    /// The order is a contract: Build assigns the ProcessUI fields by index, the first three names
    /// are the left-hand texts and the next three the right-hand ones. Controls must stay last,
    /// because Build hides the last entry and the slice [..6] leaves it out.
    /// </summary>
    private static readonly string[] TextNames = ["Throttle", "Speed", "Altitude", "Help", "Restart", "Exit", "Controls"];

    /// <summary>An aircraft and the overlay with its seven texts; the interface camera on "UI" when <paramref name="uiCamera"/>.</summary>
    private static void Build(Scene s, bool uiCamera = true, float orthoSize = 5f, string aircraftName = "Aircraft")
    {
        s.CreateObject(aircraftName).AddComponent<AircraftController>();
        var overlay = s.CreateObject("Overlay");
        if (uiCamera)
        {
            // Layer and camera come together, so uiCamera: false leaves out both and CamUI.For
            // then reports a null Camera.
            overlay.Layer = s.Host.Layers.NameToLayer(CamUI.LayerName);
            var cam = overlay.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = orthoSize;
            cam.IsMain = false;
        }
        overlay.AddComponent<UiRoot>();
        var texts = new GameObject[TextNames.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = s.CreateObject(TextNames[i], overlay.Transform);
            // X starts at 3, which is no edge in these tests, so a text found at an edge or at 0
            // must have been moved. Y differs per text: index 0 (Throttle) gets 2 and index 3
            // (Help) gets 5, the heights the layout test expects to find unchanged.
            texts[i].Transform.LocalPosition = new Vector3(3, 2f + i, 1);
            texts[i].AddComponent<Label>();
        }
        // The sheet starts hidden, so the first tap of C shows it and the second hides it.
        texts[^1].SetActive(false);
        var ui = overlay.AddComponent<ProcessUI>();
        (ui.TextThrottle, ui.TextSpeed, ui.TextAltitude, ui.TextHelp, ui.TextRestart, ui.TextExit, ui.TextControls) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5], texts[6]);
    }

    private static TestHost Host(int width = 1920, int height = 1080)
    {
        var t = new TestHost();
        // The default 1920 by 1080 gives an aspect of 16/9, so an orthographic size of 5 yields a
        // half width of 5 × 16/9 = 80/9, about 8.89.
        t.Host.Renderer = new NullRenderer(width, height);
        return t;
    }

    /// <summary>
    /// FindChild has to return inactive children too, since the Controls sheet is fetched while it
    /// is still hidden.
    /// </summary>
    private static GameObject Text(TestHost t, string name) => t.Host.PersistentScene.Find("Overlay")!.FindChild(name)!;

    [Fact]
    public void The_interface_camera_metrics_follow_its_orthographic_size_and_the_screen_aspect()
    {
        using var t = Host();
        t.Load(s => Build(s, orthoSize: 5f));
        var m = CamUI.For(t.Host);
        Assert.NotNull(m.Camera);
        Assert.Equal((5f, 10f), (m.HalfHeight, m.Height));
        Assert.Equal(80f / 9f, m.HalfWidth, 5);
        Assert.Equal(160f / 9f, m.Width, 5);
        // Left texts at −HalfWidth, right texts at +HalfWidth; y and z untouched.
        Assert.Equal(new Vector3(-80f / 9f, 2, 1), Text(t, "Throttle").Transform.LocalPosition);
        Assert.Equal(-80f / 9f, Text(t, "Altitude").Transform.LocalPosition.X, 5);
        Assert.Equal(new Vector3(80f / 9f, 5, 1), Text(t, "Help").Transform.LocalPosition);
        Assert.Equal(80f / 9f, Text(t, "Exit").Transform.LocalPosition.X, 5);
        Assert.Same(m, CamUI.For(t.Host)); // computed once
    }

    [Fact]
    public void Without_an_interface_camera_every_metric_is_zero_and_the_texts_sit_at_the_centre()
    {
        using var t = Host();
        t.Load(s => Build(s, uiCamera: false));
        var m = CamUI.For(t.Host);
        Assert.Null(m.Camera);
        Assert.Equal((0f, 0f, 0f, 0f), (m.HalfHeight, m.HalfWidth, m.Height, m.Width));
        // With a half width of 0 the left and right edges are the same X, so both groups land on 0
        // instead of the 3 set in Build.
        foreach (var name in TextNames[..6]) Assert.Equal(0f, Text(t, name).Transform.LocalPosition.X);
    }

    /// <summary>
    /// Speed is given in m/s and shown in km/h: 10.25 × 3.6 = 36.9 reads 37. A throttle of 0.125 is
    /// 12.5% and reads 13, so halves go up rather than to the even number, and an altitude of -0.3
    /// reads 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.5f, 120.4f, "Speed 90 km/h", "Throttle 50%", "Altitude 120 m")]
    [InlineData(0f, 1f, 0f, "Speed 0 km/h", "Throttle 100%", "Altitude 0 m")]
    [InlineData(10.25f, 0.125f, 99.5f, "Speed 37 km/h", "Throttle 13%", "Altitude 100 m")]
    [InlineData(1f, 0f, -0.3f, "Speed 4 km/h", "Throttle 0%", "Altitude 0 m")]
    public void The_readouts_show_the_flight_state_in_whole_numbers(float speed, float throttle, float altitude, string speedText, string throttleText, string altitudeText)
    {
        using var t = Host();
        t.Load(s => Build(s));
        t.Scene.FindFirst<AircraftController>()!.SetStateForTests(forwardSpeed: speed, throttle: throttle, altitude: altitude);
        t.Frame();
        Assert.Equal(speedText, Text(t, "Speed").GetComponent<Label>()!.Text);
        Assert.Equal(throttleText, Text(t, "Throttle").GetComponent<Label>()!.Text);
        Assert.Equal(altitudeText, Text(t, "Altitude").GetComponent<Label>()!.Text);
        // The sheet's text is filled in although the sheet itself is still hidden.
        Assert.StartsWith("Aircraft Controls\nPitch - W,S or Up,Down\n", Text(t, "Controls").GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void C_shows_and_hides_the_controls_sheet_and_wins_over_R_and_Escape_in_the_same_frame()
    {
        using var t = Host();
        // The registered scene holds only a marker object, so finding "First Scene" proves that
        // the scene was loaded; registering it loads nothing.
        t.Host.AddScene("first", (_, s) => { s.CreateObject("First Scene"); return true; });
        t.Load(s => Build(s));
        var sheet = Text(t, "Controls");
        t.Input.Tap(Key.C);
        t.Frame();
        Assert.True(sheet.ActiveSelf);
        // All three taps fall in one frame. The sheet closing shows that the frame's input was
        // handled, so the missing reload and quit are due to C taking precedence.
        t.Input.Tap(Key.C);
        t.Input.Tap(Key.R);
        t.Input.Tap(Key.Escape);
        t.Frame();
        Assert.False(sheet.ActiveSelf);
        Assert.Null(t.Host.Find("First Scene")); // R did not reload
        Assert.False(t.Host.QuitRequested);
    }

    [Fact]
    public void R_reloads_the_first_scene_and_Escape_quits()
    {
        using var t = Host();
        t.Host.AddScene("first", (_, s) => { s.CreateObject("First Scene"); return true; });
        t.Load(s => Build(s));
        t.Input.Tap(Key.R);
        t.Frame();
        Assert.NotNull(t.Host.Find("First Scene"));
        Assert.False(t.Host.QuitRequested);
        // The first scene has no overlay of its own, so this Escape has to be answered by the one
        // that outlived the reload.
        t.Input.Tap(Key.Escape);
        t.Frame();
        Assert.True(t.Host.QuitRequested);
    }

    [Fact]
    public void One_overlay_survives_a_scene_load_and_reads_the_new_scene_aircraft()
    {
        using var t = Host();
        t.Load(s => Build(s));
        t.Frame();
        var first = ProcessUI.InitialInstance(t.Host)!;
        Assert.NotNull(first);

        t.Load(s => Build(s, aircraftName: "New Aircraft")); // the next scene brings its own copy
        t.Frame();
        t.Frame();
        Assert.Same(first, ProcessUI.InitialInstance(t.Host));
        Assert.False(first.GameObject.IsDestroyed);
        // Both scenes are searched because the survivor lives in PersistentScene while a leftover
        // copy could still be among the loaded scene's roots.
        var overlays = t.Scene.Roots.Concat(t.Host.PersistentScene.Roots).Where(r => r.Name == "Overlay" && !r.IsDestroyed).ToList();
        Assert.Single(overlays);
        Assert.Equal("New Aircraft", first.Aircraft!.Name);

        // Another host in the same process has an overlay of its own.
        using var other = Host();
        // InitialInstance is looked up per host; a single static instance would make this second
        // host's overlay give way to the first.
        other.Load(s => Build(s));
        Assert.NotSame(first, ProcessUI.InitialInstance(other.Host));
        Assert.NotNull(ProcessUI.InitialInstance(other.Host));
    }

    [Fact]
    public void While_the_menus_are_in_the_scene_R_and_Escape_are_left_to_them()
    {
        using var t = Host();
        t.Host.AddScene("first", (_, s) => { s.CreateObject("First Scene"); return true; });
        t.Load(s =>
        {
            Build(s);
            s.CreateObject("Menus").AddComponent<MenusManager>();
        });
        // Escape and R are tapped in separate frames so that neither can hide what the other does.
        t.Input.Tap(Key.Escape);
        t.Frame();
        t.Input.Tap(Key.R);
        t.Frame();
        Assert.False(t.Host.QuitRequested);
        Assert.Null(t.Host.Find("First Scene"));
        t.Input.Tap(Key.C); // the sheet still answers C
        t.Frame();
        Assert.True(Text(t, "Controls").ActiveSelf);
    }
}

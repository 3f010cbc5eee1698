/*
 * Runs a scene of a camera, a sun and two cubes frame by frame, and compares the shadow pass's
 * forecast with what the following frame used. The first test takes one kind of motion per case
 * and judges it on frame 6; the second looks at the box and the caster position of a forecast that
 * held. Both note the pass's Forecast before the frame that should use it and read HeldForecast
 * after that frame, where 0 means that no forecast held.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Rendering;

/// <summary>The shadow map forecast a frame ahead: it holds while everything moves as it did over the last frame,
/// and only then; a held forecast's map shows each caster where it now is.</summary>
public sealed class ShadowForecastTests
{
    /// <summary>
    /// Each case builds its own scene, because the motions leave objects moved, disabled or
    /// refilled. It has to be public since the public Motions property names it in its delegates.
    /// </summary>
    public sealed class Scene : IDisposable
    {
        public Scene()
        {
            T = new TestHost();
            T.Host.Renderer = new NullRenderer { DrawsWorld = true };
            T.Load(s =>
            {
                Camera = s.CreateObject("Camera").AddComponent<Camera>();
                Camera.FarClip = 500f;
                var sun = s.CreateObject("Sun");
                sun.Transform.Rotation = Mathx.LookRotation(new Vector3(0.3f, -1f, 0.2f), Vector3.UnitY);
                sun.AddComponent<Light>().Shadows = LightShadows.Soft;
            });
            // Add creates its objects in T.Scene, so both cubes come after the Load call that sets
            // the scene up.
            Ground = Add("Ground", new Vector3(0f, -2f, 30f));
            Mover = Add("Mover", new Vector3(0f, 5f, 30f));
        }

        public TestHost T { get; }

        /// <summary>
        /// Assigned inside the Load callback, so the null placeholder lasts only until the
        /// constructor has run.
        /// </summary>
        public Camera Camera { get; private set; } = null!;

        public MeshRenderer Ground { get; private set; } = null!;

        public MeshRenderer Mover { get; private set; } = null!;

        /// <summary>
        /// Looked up through the host on each read, so a test sees what the latest frame left
        /// there.
        /// </summary>
        public ShadowPass Pass => T.Host.Rendering.List.Shadow;

        private MeshRenderer Add(string name, Vector3 at)
        {
            var go = T.Scene.CreateObject(name);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Cube(2f);
            r.Material = new Material(name, Color.White);
            return r;
        }

        public void Dispose() => T.Dispose();
    }

    // Each case moves the scene before a frame (frame numbers from 0): the forecast must hold on frame 6 exactly
    // when `holds` says.
    public static TheoryData<string, Action<Scene, int>, bool> Motions => new()
    {
        { "nothing moves", (_, _) => { }, true },
        { "a steady glide", (s, f) => s.Mover.Transform.Position += new Vector3(0.4f, 0.1f, 0.9f), true },
        { "a steady spin", (s, f) => s.Mover.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), true },
        { "a steady turn", (s, f) => { s.Mover.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f); s.Mover.Transform.Position += Vector3.Transform(Vector3.UnitZ, s.Mover.Transform.Rotation); }, true },
        { "the camera flying on", (s, f) => s.Camera.Transform.Position += new Vector3(0f, 0f, 1.2f), true },
        { "a creep from standing, within two texels", (s, f) => { if (f >= 6) s.Mover.Transform.Position += new Vector3(0.05f, 0f, 0f); }, true },
        { "a start from standing", (s, f) => { if (f >= 6) s.Mover.Transform.Position += new Vector3(0.5f, 0f, 0f); }, false },
        { "a jump", (s, f) => { if (f == 6) s.Mover.Transform.Position += new Vector3(20f, 0f, 0f); }, false },
        { "a sudden stop", (s, f) => { if (f < 6) s.Mover.Transform.Position += new Vector3(1f, 0f, 0f); }, false },
        { "a caster that comes", (s, f) => s.Ground.Enabled = f >= 6, false },
        { "a caster that goes", (s, f) => s.Ground.Enabled = f < 6, false },
        // Every caster still in the box the forecast was made for, and still, but that box is no longer around
        // where the camera looks.
        { "the camera jumping", (s, f) => { if (f == 6) s.Camera.Transform.Position += new Vector3(20f, 0f, 0f); }, false },
        { "a caster's mesh refilled", (s, f) => { if (f == 6) s.Mover.Mesh!.Vertices = s.Mover.Mesh.Vertices; }, false },
        { "the map's size changed", (s, f) => { if (f == 6) s.T.Host.Rendering.Shadows.MapSize = 1024; }, false },
    };

    /// <summary>
    /// Frames 0 to 2 let the motion settle and are not judged, frames 3 to 5 must hold in every
    /// case, and frame 6 decides. A case that expects failure therefore also shows that the
    /// forecast worked until the change. For example, the sudden stop moves 1 unit a frame up to
    /// frame 5 and 0 on frame 6, and the creep and the start from standing differ only in their
    /// first step, 0.05 against 0.5 units.
    /// </summary>
    [Theory]
    [MemberData(nameof(Motions))]
    public void A_forecast_holds_exactly_while_everything_moves_as_it_did_over_the_last_frame(string motion, Action<Scene, int> move, bool holds)
    {
        using var s = new Scene();
        var forecastBefore = 0;
        for (var frame = 0; frame <= 6; frame++)
        {
            // The motion is applied before the frame is run, so frame 6 is the first to see a
            // change. In the steady turn the unit step swings by 0.05 radians a frame, so it
            // differs from the step before by about 0.05 units, and the forecast must still hold.
            move(s, frame);
            // Read before the frame runs, since the frame may put a new forecast in its place.
            // After the loop this is the serial that frame 5 left behind.
            forecastBefore = s.Pass.Forecast.Serial;
            s.T.Frame();
            if (frame is > 2 and < 6) Assert.True(s.Pass.HeldForecast != 0, $"{motion}: the forecast did not hold before the change, on frame {frame}");
        }
        Assert.Equal(holds, s.Pass.HeldForecast != 0);
        // A held forecast must be the one made just before this frame, not an older one that
        // happens to fit.
        if (holds) Assert.Equal(forecastBefore, s.Pass.HeldForecast);
    }

    [Fact]
    public void A_held_forecast_is_read_through_its_own_box_and_puts_each_caster_where_it_now_is()
    {
        using var s = new Scene();
        var step = new Vector3(0.4f, 0f, 0.9f);
        Matrix4x4 forecastBox = default;
        Vector3 forecastAt = default;
        for (var frame = 0; frame < 5; frame++)
        {
            s.Mover.Transform.Position += step;
            s.Camera.Transform.Position += new Vector3(0f, 0f, 0.7f);
            s.T.Frame();
            // Overwritten on each pass, so the values that remain are those forecast by the fifth
            // frame for the sixth. Both are structs, so the saved copies survive the next frame.
            forecastBox = s.Pass.Forecast.ViewProjection;
            forecastAt = Moved(s.Pass.Forecast.Casters, s.Mover).Translation;
        }
        var now = s.Mover.Transform.Position;
        // After five steps the mover is at (2, 5, 34.5), so the forecast must show it one step on,
        // at (2.4, 5, 35.4).
        Assert.True(Vector3.Distance(now + step, forecastAt) < 1e-3f, $"forecast at {forecastAt}, not {now + step}");

        // Mover and camera repeat their last step exactly, which is what lets the forecast hold on
        // this frame.
        s.Mover.Transform.Position += step;
        s.Camera.Transform.Position += new Vector3(0f, 0f, 0.7f);
        s.T.Frame();
        Assert.NotEqual(0, s.Pass.HeldForecast);
        // The lit shader projects through the pass's box: it must be the one the forecast's map was drawn in.
        Assert.Equal(forecastBox, s.Pass.ViewProjection);
        // The position is compared with the saved forecast, which was already checked against the
        // true next position, so the casters now in the pass are shown to be up to date too.
        Assert.True(Vector3.Distance(forecastAt, Moved(s.Pass.Casters, s.Mover).Translation) < 1e-3f);
    }

    /// <summary>
    /// Finds the caster by its owner and fails the test if there is none. Assert.Fail throws, so
    /// the return after it is there only because the method needs a value on that path.
    /// </summary>
    private static Matrix4x4 Moved(ReadOnlySpan<RenderItem> casters, object owner)
    {
        foreach (var c in casters)
            if (c.Owner == owner) return c.World;
        Assert.Fail("the moving cube casts no shadow");
        return default;
    }
}

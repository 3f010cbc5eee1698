/*
 * Tests three scene helpers, each in a small scene of its own: LODScript, which swaps a detailed
 * for a simple object by camera distance, WaterplaneFollow, which brings a sea plane back under
 * the camera, and CaptureCamera, which changes the lighting for photos and takes pictures. Lod and
 * Plane build the scenes for the first two and return the camera's transform. A test then moves
 * the camera or taps a key, runs frames and reads the result, since the helpers act during a
 * frame.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;

namespace ReefAir.Game.Tests.World;

public class SceneHelperTests
{
    private sealed record LodRig(TestHost Host, LODScript Lod, GameObject Hq, GameObject Lq, Transform Camera);

    /// <summary>A camera, one locator at the origin, and a detailed and a simple version; 100 m switch distance.</summary>
    private static LodRig Lod(bool withLocator = true, bool withLq = true)
    {
        var t = new TestHost();
        // Filled in by the callback, which has run by the time Load returns, so the record below
        // gets the real component.
        LODScript lod = null!;
        var scene = t.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var holder = s.CreateObject("Woods");
            var hq = s.CreateObject("HQ", holder.Transform);
            var lq = s.CreateObject("LQ", holder.Transform);
            var locator = s.CreateObject("Locator", holder.Transform);
            lod = holder.AddComponent<LODScript>();
            lod.ObjectHQ = hq;
            // The LQ object exists in either case; only the script's reference to it is left null,
            // so the rig can still find it by name.
            lod.ObjectLQ = withLq ? lq : null;
            lod.Locators = withLocator ? [locator] : [];
            lod.DistTransition = 100f;
        });
        return new LodRig(t, lod, scene.Find("HQ")!, scene.Find("LQ")!, scene.Find("Camera")!.Transform);
    }

    public static TheoryData<float, bool> LodDistances => new()
    {
        { 0f, true },
        { 99.9f, true },
        { 100f, false }, // exactly at the distance counts as far
        { 100.1f, false },
        { 5000f, false },
    };

    [Theory]
    [MemberData(nameof(LodDistances))]
    public void Lod_shows_the_detailed_version_only_strictly_inside_the_switch_distance(float distance, bool near)
    {
        var rig = Lod();
        using var _ = rig.Host;
        rig.Camera.Position = new Vector3(0, 0, distance);
        rig.Host.Frame();
        Assert.Equal(near, rig.Hq.ActiveSelf);
        Assert.Equal(!near, rig.Lq.ActiveSelf);
        // The script holds the switch distance squared, 100 × 100 = 10000, matching the squared
        // distance from NearestLocatorDistanceSq.
        Assert.Equal(10000f, rig.Lod.DistTransitionSq);
    }

    [Fact]
    public void Lod_without_locators_stays_detailed_and_hides_the_simple_version_at_start()
    {
        var rig = Lod(withLocator: false);
        using var _ = rig.Host;
        rig.Camera.Position = new Vector3(0, 0, 1e6f);
        rig.Host.Frames(3);
        // With no locator there is no distance to judge by, so even a camera a million metres away
        // leaves the detailed version on.
        Assert.True(rig.Hq.ActiveSelf);
        Assert.False(rig.Lq.ActiveSelf);
    }

    [Fact]
    public void Lod_switches_once_per_crossing_and_leaves_objects_alone_in_between()
    {
        var rig = Lod();
        using var _ = rig.Host;
        rig.Camera.Position = new Vector3(0, 0, 500);
        rig.Host.Frame();
        Assert.False(rig.Hq.ActiveSelf);
        // Something else showing the simple version's sibling again is not undone while the side is unchanged:
        // the state of the detailed version alone decides whether the switch runs.
        rig.Lq.SetActive(false);
        rig.Host.Frames(2);
        // The detailed version is already off and the camera still far, so no switch runs and the
        // simple one stays hidden as the test left it.
        Assert.False(rig.Lq.ActiveSelf);
        rig.Camera.Position = new Vector3(0, 0, 10);
        rig.Host.Frame();
        Assert.True(rig.Hq.ActiveSelf);
        Assert.False(rig.Lq.ActiveSelf);
    }

    [Fact]
    public void Lod_without_a_simple_version_just_hides_the_detailed_one_when_far()
    {
        var rig = Lod(withLq: false);
        using var _ = rig.Host;
        rig.Camera.Position = new Vector3(300, 0, 0);
        rig.Host.Frame();
        // A null ObjectLQ is allowed: the switch then acts on the detailed version alone, in both
        // directions.
        Assert.False(rig.Hq.ActiveSelf);
        rig.Camera.Position = Vector3.Zero;
        rig.Host.Frame();
        Assert.True(rig.Hq.ActiveSelf);
    }

    [Fact]
    public void Lod_nearest_locator_decides()
    {
        var rig = Lod();
        using var _ = rig.Host;
        var far = rig.Host.Scene.CreateObject("Far");
        far.Transform.Position = new Vector3(0, 0, 1000);
        rig.Lod.Locators = [rig.Lod.Locators[0], far];
        // -1 means there are no locators; no squared distance can be negative, so it cannot be
        // mistaken for one.
        Assert.Equal(-1f, new LODScript().NearestLocatorDistanceSq(Vector3.Zero));
        // From z = 900 the locator at 1000 is 100 m away and the one at the origin 900 m, so the
        // smaller square, 10000, is returned.
        Assert.Equal(100f * 100f, rig.Lod.NearestLocatorDistanceSq(new Vector3(0, 0, 900)));
        rig.Camera.Position = new Vector3(0, 0, 950);
        rig.Host.Frame();
        // At z = 950 the second locator is 50 m away, inside the 100 m switch, though the first is
        // 950 m away.
        Assert.True(rig.Hq.ActiveSelf);
    }

    private static (TestHost Host, WaterplaneFollow Plane, Transform Camera) Plane(Vector3 start)
    {
        // Each frame lasts 0.1 s, so 20 frames make up the 2 s between two checks.
        var t = new TestHost(0.1f);
        WaterplaneFollow plane = null!;
        var scene = t.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var p = s.CreateObject("Far Sea");
            p.Transform.Position = start;
            plane = p.AddComponent<WaterplaneFollow>();
        });
        return (t, plane, scene.Find("Camera")!.Transform);
    }

    [Theory]
    [InlineData(999f, false)]
    [InlineData(1000f, false)]
    [InlineData(1001f, true)]
    public void Water_plane_moves_under_the_camera_only_beyond_the_snap_distance(float away, bool moves)
    {
        var (t, plane, camera) = Plane(new Vector3(0, -2, 0));
        using var _ = t;
        // The height of 300 must not count: with it, the 999 m case would be about 1043 m away and
        // the plane would move. Exactly 1000 m does not move it either.
        camera.Position = new Vector3(away, 300, 0);
        t.Frame(); // the first check is on the first frame
        Assert.Equal(moves ? new Vector3(away, -2, 0) : new Vector3(0, -2, 0), plane.Transform.Position);
    }

    [Fact]
    public void Water_plane_checks_again_within_the_interval_and_reset_returns_it_to_its_start()
    {
        var (t, plane, camera) = Plane(new Vector3(5, -2, 5));
        using var _ = t;
        t.Frame(); // first check: camera at the origin, 7 m away, no move
        camera.Position = new Vector3(3000, 100, -400);
        t.Frames(19); // 1.9 s: no check yet
        Assert.Equal(new Vector3(5, -2, 5), plane.Transform.Position);
        // The second frame leaves room for rounding, as twenty steps of 0.1 s may add up to
        // slightly less than 2 s.
        t.Frames(2); // the check at 2 s moves it, keeping its height
        Assert.Equal(new Vector3(3000, -2, -400), plane.Transform.Position);
        plane.Reset();
        // Reset takes effect at once, without a frame, and although the camera is still far off.
        // InitialPosition keeps the place the plane had at its start, not the one it moved to.
        Assert.Equal(new Vector3(5, -2, 5), plane.Transform.Position);
        Assert.Equal(new Vector3(5, -2, 5), plane.InitialPosition);
    }
}

/// <summary>
/// Photo mode begins with the component's first frame; after that the keys V and C are tapped and
/// take effect in the next frame.
/// </summary>
public class CaptureCameraTests
{
    [Fact]
    public void Photo_mode_turns_the_lights_off_under_white_ambient_and_V_brings_them_back()
    {
        using var t = new TestHost();
        CaptureCamera capture = null!;
        Light main = null!, aux = null!;
        t.Load(s =>
        {
            // A colour unlike white, so the last assertion can tell the restored ambient light
            // from the photo one.
            s.RenderSettings.AmbientColor = new Color(0.2f, 0.3f, 0.4f);
            main = s.CreateObject("Sun").AddComponent<Light>();
            aux = s.CreateObject("Fill").AddComponent<Light>();
            capture = s.CreateObject("Photo").AddComponent<CaptureCamera>();
            capture.MainLight = main;
            capture.AuxLight = aux;
        });
        t.Frame();
        Assert.False(main.Enabled);
        Assert.False(aux.Enabled);
        Assert.Equal(Color.White, t.Scene.RenderSettings.AmbientColor);

        t.Input.Tap(ReefAir.Engine.Input.Key.V);
        t.Frame();
        Assert.True(main.Enabled);
        Assert.True(aux.Enabled);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), t.Scene.RenderSettings.AmbientColor);
    }

    [Fact]
    public void A_picture_that_could_not_be_saved_is_not_reported_as_captured()
    {
        using var t = new TestHost();
        // A fresh name for each run keeps files from an earlier run out of the result.
        var folder = Path.Combine(Path.GetTempPath(), "reefair-photo-" + Guid.NewGuid().ToString("N"));
        // No lights are assigned here, so this also runs photo mode with MainLight and AuxLight
        // unset.
        t.Load(s => s.CreateObject("Photo").AddComponent<CaptureCamera>().Folder = folder);
        t.Frame();
        var log = ReefAir.Engine.Logging.Log.StartCapture();
        using (log)
        {
            t.Input.Tap(ReefAir.Engine.Input.Key.C);
            t.Frame(); // the headless renderer saves nothing
        }
        var lines = log.Lines;
        // This looks for the success message as a whole line, while the failure message below is
        // matched by its beginning only, leaving its ending free.
        Assert.DoesNotContain("Screen Captured", lines);
        Assert.Contains(lines, l => l.StartsWith("Screen not captured", StringComparison.Ordinal));
        // FilePath names the intended file even though nothing was written to it.
        Assert.Equal(Path.Combine(folder, "ReefAir07.png"), t.Scene.FindFirst<CaptureCamera>()!.FilePath);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}

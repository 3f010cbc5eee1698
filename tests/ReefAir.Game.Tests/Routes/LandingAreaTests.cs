/*
 * Checks the rectangle that counts as the landing area. LandingArea takes two corner objects,
 * front left and back right, and on its first activation derives its length, half width, squared
 * extent and centre from them. Contains then tests a world point in the area's own frame, ignoring
 * height. Area builds a host with such an object away from the origin, turned and active as asked,
 * and the caller disposes the host.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Testing;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Routes;

public class LandingAreaTests
{
    private static (TestHost, LandingArea) Area(Vector3 fl, Vector3 br, float headingDegrees = 0, bool active = true)
    {
        var t = new TestHost();
        LandingArea area = null!;
        t.Load(s =>
        {
            var go = s.CreateObject("Area");
            go.Transform.LocalPosition = new Vector3(100, 5, 50);
            go.Transform.LocalRotation = Euler.ToQuaternion(0, headingDegrees, 0);
            area = go.AddComponent<LandingArea>();
            area.CornerFL = s.CreateObject("FL", go.Transform);
            area.CornerFL.Transform.LocalPosition = fl;
            area.CornerBR = s.CreateObject("BR", go.Transform);
            area.CornerBR.Transform.LocalPosition = br;
            // Set inside the load callback, so that an inactive area has not derived anything when
            // the test begins.
            go.SetActive(active);
        });
        return (t, area);
    }

    [Theory]
    [InlineData(-10f, 10f)]
    [InlineData(10f, -10f)] // corners swapped left and right: the same rectangle
    public void Derived_values_from_the_corners(float flx, float brx)
    {
        var (t, area) = Area(new Vector3(flx, 0, 0), new Vector3(brx, 0, 300), headingDegrees: 90);
        using var _ = t;
        Assert.Equal(300f, area.Length);
        Assert.Equal(10f, area.WidthOver2);
        // The squared diagonal, from length and full width: 300² + 20² = 90,000 + 400.
        Assert.Equal(90400f, area.ExtentSq);
        // A heading of 90 degrees turns local +Z into world +X, so the middle, 150 along, lies at
        // 100 + 150 = 250.
        Assert.True(Vector3.Distance(new Vector3(250, 5, 50), area.Center) < 1e-3f, $"{area.Center}");
    }

    [Theory]
    [InlineData(0f, 150f, true)]
    [InlineData(9.9f, 1f, true)]
    [InlineData(10f, 150f, false)] // exactly on an edge is outside
    [InlineData(-10f, 150f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 300f, false)]
    [InlineData(0f, -1f, false)]
    [InlineData(11f, 150f, false)]
    public void Containment_is_strict_in_the_areas_own_frame(float lx, float lz, bool inside)
    {
        // The heading of 30 degrees makes a test along the world axes give wrong answers.
        var (t, area) = Area(new Vector3(-10, 0, 0), new Vector3(10, 0, 300), headingDegrees: 30);
        using var _ = t;
        var p = area.Transform.TransformPoint(new Vector3(lx, 0, lz));
        Assert.Equal(inside, area.Contains(p));
        Assert.Equal(inside, area.Contains(p + new Vector3(0, 5000, 0))); // height is not tested
    }

    [Fact]
    public void Hiding_the_markings_does_not_change_the_test()
    {
        var (t, area) = Area(new Vector3(-10, 0, 0), new Vector3(10, 0, 300));
        using var _ = t;
        var p = area.Transform.TransformPoint(new Vector3(0, 0, 100));
        // Hiding affects only what is drawn; landings must still be recognised.
        area.ShowHide(false);
        Assert.True(area.Contains(p));
    }

    [Fact]
    public void An_area_not_yet_active_rejects_every_point_and_derives_on_first_activation()
    {
        var (t, area) = Area(new Vector3(-10, 0, 0), new Vector3(10, 0, 300), active: false);
        using var _ = t;
        Assert.Equal(0f, area.ExtentSq);
        // This point lies on the centre line, a third of the way along, and is accepted as soon as
        // the area has been activated.
        Assert.False(area.Contains(area.Transform.Position + new Vector3(0, 0, 100)));
        area.GameObject.SetActive(true);
        Assert.True(area.Contains(area.Transform.Position + new Vector3(0, 0, 100)));
    }

    [Fact]
    public void Missing_corners_leave_an_empty_area_without_throwing()
    {
        using var t = new TestHost();
        LandingArea area = null!;
        t.Load(s => area = s.CreateObject("A").AddComponent<LandingArea>());
        // A frame is run as well, so that neither activation nor an update may throw without
        // corners.
        t.Frame();
        Assert.False(area.Contains(Vector3.Zero));
    }
}

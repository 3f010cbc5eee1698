/*
 * Builds a scene of forty cubes, ten of them moving, and steps it through a null renderer that has
 * world drawing switched on. A warm-up first proves that a forecast exists and has both held and
 * failed; only then is the same stepping measured for allocations. The frame counter and the two
 * tallies are shared by warm-up and measurement, so the motion carries on without a break.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Rendering;

/// <summary>Forecasting the next frame's shadow map runs in every frame: once its tables have grown to the scene,
/// it allocates nothing, whether the forecast holds or not.</summary>
[Collection(AllocationMeter.Collection)]
public sealed class ShadowForecastAllocationTests
{
    [Fact]
    public void Forecasting_the_shadow_map_for_moving_and_still_casters_allocates_nothing()
    {
        using var t = new TestHost();
        t.Host.Renderer = new NullRenderer { DrawsWorld = true };
        var movers = new List<Transform>();
        t.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>().FarClip = 500f;
            var sun = s.CreateObject("Sun");
            sun.Transform.Rotation = Mathx.LookRotation(new Vector3(0.3f, -1f, 0.2f), Vector3.UnitY);
            sun.AddComponent<Light>().Shadows = LightShadows.Soft;
            for (var i = 0; i < 40; i++)
            {
                var go = s.CreateObject($"Cube {i}");
                go.Transform.Position = new Vector3(i % 8 * 4f - 16f, 0f, 10f + i / 8 * 4f);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Cube(1f);
                r.Material = new Material("Cube", Color.White);
                if (i % 4 == 0) movers.Add(go.Transform);
            }
        });
        var frame = 0;
        int held = 0, missed = 0;
        void Step()
        {
            // Steady for three frames, then a jump: the forecast both holds and fails.
            var jump = ++frame % 4 == 0 ? 3f : 0f;
            // Movers advance 0.2 along x on three frames and 3.2 on the fourth, while the other
            // thirty cubes stand still.
            foreach (var m in movers) m.Position += new Vector3(0.2f + jump, 0f, 0.1f);
            t.Frame();
            if (t.Host.Rendering.List.Shadow.HeldForecast != 0) held++;
            else missed++;
        }
        for (var i = 0; i < 12; i++) Step();
        Assert.NotEqual(0, t.Host.Rendering.List.Shadow.Forecast.Serial);
        Assert.True(held > 0 && missed > 0, $"the forecast held in {held} of the frames and failed in {missed}: the measured frames would not take both paths");

        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            // Eight steps are two full rounds of the four-frame pattern, so each run of this
            // lambda contains two jumps.
            for (var i = 0; i < 8; i++) Step();
        }));
    }
}

/*
 * Checks that audio updates allocate no managed memory once the scene has warmed up. Eight looping
 * sources and a stream of one-shots are driven by Step, which changes positions, pitch and volume
 * and then calls the audio update directly. The first 300 steps go unmeasured; batches of 200 then
 * run inside AllocationMeter.
 */
using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they do not allocate during each
/// other's measurements.
/// </summary>
[Collection(AllocationMeter.Collection)]
public sealed class MixerAllocationTests
{
    [Fact]
    public void Mixing_a_busy_scene_allocates_nothing_per_update()
    {
        using var test = new TestHost();
        var loop = TestClips.Sine(300f, 0.7f);
        var shot = TestClips.Sine(600f, 0.05f);
        var sources = new List<AudioSource>();
        GameObject camera = null!;
        test.Load(s =>
        {
            camera = s.CreateObject("Camera");
            camera.AddComponent<AudioListener>();
            for (var i = 0; i < 8; i++)
            {
                var src = s.CreateObject($"S{i}").AddComponent<AudioSource>();
                src.Clip = loop;
                src.Loop = true;
                src.Transform.Position = new Vector3(i * 10, 0, 20);
                sources.Add(src);
            }
        });
        foreach (var s in sources) s.Play();
        var audio = test.Host.Audio;

        void Step(int i)
        {
            // Moving sources and listener, changing pitch and volume, and one-shots that start and end.
            camera.Transform.Position = new Vector3(0, 0, i * 0.5f);
            for (var k = 0; k < sources.Count; k++)
            {
                sources[k].Transform.Position += new Vector3(0, 0.1f, 0);
                // Pitch cycles through 0.5 to 1.4 and volume through 0 to 6/7, so silent sources
                // are covered too.
                sources[k].Pitch = 0.5f + (i + k) % 10 * 0.1f;
                sources[k].Volume = (i + k) % 7 / 7f;
            }
            if (i % 5 == 0) audio.PlayOneShot2D(shot, 0.5f);
            if (i % 7 == 0) audio.PlayClipAtPoint(shot, new Vector3(5, 0, 5), 0.5f);
            audio.Update(1f / 60f);
        }

        // At 60 steps a second this is 5 s, enough for the 0.7 s loop to wrap and for many 0.05 s
        // one-shots to end.
        for (var i = 0; i < 300; i++) Step(i);
        // Kept outside the delegate so that each further run carries on from the last step.
        var next = 300;
        var allocated = AllocationMeter.Least(() =>
        {
            for (var end = next + 200; next < end; next++) Step(next);
        });

        // Guards against an empty success: all the looping sources must still be playing.
        Assert.True(audio.PlayingCount >= sources.Count);
        Assert.Equal(0, allocated);
    }
}

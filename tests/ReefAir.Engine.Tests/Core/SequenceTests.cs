/*
 * Tests sequences, which are iterators that a component runs in pieces, and method calls timed by
 * name. Setup returns a host that has already run one frame and a component whose Log and Ticks
 * collect the results. StartSequence runs the iterator up to its first yield, and later frames
 * resume it when the yielded wait is over. The tests count frames against game time to fix the
 * moment of each resumption.
 */
using System.Collections;
using ReefAir.Engine.Sequences;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
        public List<string> Log { get; } = [];
        public int Ticks { get; private set; }
        /// <summary>
        /// Called by name through InvokeRepeating, so the string "Tick" in the test has to match.
        /// </summary>
        private void Tick() => Ticks++;
    }

    private static (TestHost t, Host h) Setup(float frame = 0.1f)
    {
        var t = new TestHost(frame);
        Host h = null!;
        t.Load(s => h = s.CreateObject("H").AddComponent<Host>());
        // The first frame is run here so that tests start from a component that has been through a
        // full frame.
        t.Frame();
        return (t, h);
    }

    [Fact]
    public void A_sequence_runs_at_once_up_to_its_first_wait()
    {
        var (t, h) = Setup();
        using var _ = t;
        h.StartSequence(Steps(h.Log));
        Assert.Equal(["one"], h.Log);

        static IEnumerator Steps(List<string> log)
        {
            log.Add("one");
            yield return null;
            log.Add("two");
        }
    }

    [Fact]
    public void Next_frame_and_game_time_waits()
    {
        var (t, h) = Setup(0.1f);
        using var _ = t;
        var seq = h.StartSequence(Steps(h.Log));
        t.Frame();
        Assert.Equal(["start", "next frame"], h.Log);
        // The 1 s wait began in the frame just run. Nine frames of 0.1 s bring it to 0.9 s, and
        // the tenth completes it.
        t.Frames(9); // 0.9 s: one second not yet up
        Assert.Equal(2, h.Log.Count);
        t.Frame();
        Assert.Equal(["start", "next frame", "after 1 s"], h.Log);
        Assert.True(seq.IsDone);

        static IEnumerator Steps(List<string> log)
        {
            log.Add("start");
            yield return null;
            log.Add("next frame");
            yield return Wait.Seconds(1f);
            log.Add("after 1 s");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var (t, h) = Setup();
        using var _ = t;
        var frameAtStart = t.Host.Time.FrameCount;
        long resumedIn = -1;
        h.StartSequence(Steps());
        Assert.Equal(-1, resumedIn);
        t.Frame();
        // Started between two frames, the sequence waits for the end of the coming one, whose
        // number is one higher than the count read at the start.
        Assert.Equal(frameAtStart + 1, resumedIn);

        IEnumerator Steps()
        {
            yield return Wait.EndOfFrame;
            resumedIn = t.Host.Time.FrameCount;
        }
    }

    [Fact]
    public void Condition_waits_and_a_sequence_started_inside_another()
    {
        var (t, h) = Setup();
        using var _ = t;
        var go = false;
        h.StartSequence(Outer());
        Assert.Equal(["outer", "inner"], h.Log);
        t.Frames(3);
        Assert.Equal(["outer", "inner"], h.Log);
        go = true;
        t.Frame(); // the outer one resumes in the same pass as the inner one ends
        Assert.Equal(["outer", "inner", "inner done", "outer done"], h.Log);

        IEnumerator Outer()
        {
            h.Log.Add("outer");
            // The inner sequence starts while this expression is evaluated, so "inner" is logged
            // before the outer one begins to wait for it.
            yield return h.StartSequence(Inner());
            h.Log.Add("outer done");
        }

        IEnumerator Inner()
        {
            h.Log.Add("inner");
            // The lambda captures the variable go itself, so setting it in the test releases the
            // wait in the next frame.
            yield return Wait.Until(() => go);
            h.Log.Add("inner done");
        }
    }

    [Fact]
    public void Destroying_the_object_ends_its_sequences()
    {
        var (t, h) = Setup();
        using var _ = t;
        h.StartSequence(Forever(h.Log));
        t.Frames(2);
        var n = h.Log.Count;
        h.GameObject.Destroy();
        t.Frames(3);
        // Destruction takes effect at the end of a frame, so the sequence may resume once more
        // before it ends. After that the count must stand still.
        Assert.InRange(h.Log.Count, n, n + 1);

        static IEnumerator Forever(List<string> log)
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Repeating_timed_call_by_name_first_after_delay_then_every_rate()
    {
        var (t, h) = Setup(0.5f / 5f); // 0.1 s frames
        using var _ = t;
        // Calls fall due 5, 10 and 15 s from here. The checks at 4.9, 5.1 and 15.1 s see 0, 1 and
        // 3 ticks, keeping 0.1 s clear of the due times so that rounding cannot decide the result.
        h.InvokeRepeating("Tick", 5f, 5f);
        t.RunSeconds(4.9f);
        Assert.Equal(0, h.Ticks);
        t.RunSeconds(0.2f);
        Assert.Equal(1, h.Ticks);
        t.RunSeconds(10f);
        Assert.Equal(3, h.Ticks);
        h.CancelInvoke("Tick");
        t.RunSeconds(10f);
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale()
    {
        var (t, h) = Setup(0.1f);
        using var _ = t;
        t.Host.Time.TimeScale = 0.5f;
        h.StartSequence(Steps(h.Log));
        // At half speed a frame adds 0.05 s of game time: 19 frames give 0.95 s and 21 give 1.05
        // s. The exact 1 s at frame 20 is not checked.
        t.Frames(19);
        Assert.Empty(h.Log);
        t.Frames(2);
        Assert.Equal(["done"], h.Log);

        static IEnumerator Steps(List<string> log)
        {
            yield return Wait.Seconds(1f);
            log.Add("done");
        }
    }
}

/*
 * Checks how a best run is written to disk, read back, sampled in time and compared with another
 * run. Sample makes a run with known values, which the tests save through GhostFile or encode and
 * then damage byte by byte. Loading must either return the run or return null with one log line
 * giving the reason; a missing file gives null and no line. The byte offsets used here follow the
 * file layout, so a change of format has to be carried into them.
 */
using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Game.Attempts;

namespace ReefAir.Game.Tests.Attempts;

/// <summary>The best run on disk: a round trip, interpolation, and files that must be refused.</summary>
public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. Nothing creates it
    /// here, and some tests never do, which is why Dispose checks first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "reefair-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static GhostRun Sample(int route = 2, int poses = 50)
    {
        var list = new List<GhostPose>();
        for (var i = 0; i < poses; i++)
            list.Add(new GhostPose(new Vector3(i * 7.5f, 100f + i, -i * 0.25f), Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0.1f, -i * 0.02f)));
        return new GhostRun(route, 0.1f, 61.25f, 5, [10.5f, -1f, 33.25f], list);
    }

    [Fact]
    public void A_run_saved_and_loaded_is_the_same_run()
    {
        var run = Sample();
        var path = GhostFile.PathFor(folder, 2);
        Assert.True(GhostFile.Save(path, run));
        // The sizes are a 32-byte header, three ring times of 4 bytes, 50 poses of 20 and a 4-byte
        // check sum: 1048 in all.
        Assert.Equal(32 + 3 * 4 + 50 * 20 + 4, new FileInfo(path).Length);
        var back = GhostFile.Load(path, 2)!;
        Assert.Equal((run.Route, run.Interval, run.TotalTime, run.Collected), (back.Route, back.Interval, back.TotalTime, back.Collected));
        Assert.Equal(run.RingTimes, back.RingTimes);
        Assert.Equal(run.Poses.Count, back.Poses.Count);
        for (var i = 0; i < run.Poses.Count; i++)
        {
            Assert.Equal(run.Poses[i].Position, back.Poses[i].Position);
            // A pose has 8 bytes left for its rotation after the 12 of its position, too few for
            // four floats, so the rotation is compared within a tolerance. Abs is needed because a
            // quaternion and its negative are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(run.Poses[i].Rotation, back.Poses[i].Rotation)) > 0.99999f, $"rotation {i}");
        }
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_new_best_replaces_the_old_file_whole()
    {
        var path = GhostFile.PathFor(folder, 2);
        GhostFile.Save(path, Sample(poses: 80));
        GhostFile.Save(path, Sample(poses: 10));
        // The second run is shorter, so poses left over from the first file would show up here.
        Assert.Equal(10, GhostFile.Load(path, 2)!.Poses.Count);
    }

    [Fact]
    public void The_pose_between_two_samples_is_interpolated_and_held_after_the_end()
    {
        var run = Sample();
        // At 0.1 s a sample, 0.25 s is halfway between poses 2 and 3, so x is 2.5 * 7.5 = 18.75.
        // Times before the start give the first pose. Fifty poses span 49 intervals, hence 4.9 s.
        var mid = run.PoseAt(0.25f);
        Assert.Equal(new Vector3(18.75f, 102.5f, -0.625f), mid.Position);
        Assert.Equal(run.Poses[0], run.PoseAt(-1f));
        Assert.Equal(run.Poses[^1], run.PoseAt(1000f));
        Assert.Equal(4.9f, run.Duration, 4);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "it is not a ghost file" },
        { "cut short", "its check sum does not match (damaged)" },
        { "one byte flipped", "its check sum does not match (damaged)" },
        { "another format", "it is not a ghost file" },
        { "a newer version", "it is version 2, this game reads version 1" },
        { "another route", "it belongs to route 2" },
        { "counts beyond the data", "its length does not match its counts" },
        { "a position that is no number", "pose 3 is not a position and rotation" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_ignored_and_logged(string damage, string problem)
    {
        var bytes = GhostFile.Encode(Sample());
        var route = 2;
        // The cut and flipped files keep their old check sum, since that is the check they must
        // fail. The cases that call Reseal aim at checks that come after it.
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut short": bytes = bytes[..^30]; break;
            case "one byte flipped": bytes[200] ^= 0x10; break;
            case "another format": bytes[0] = (byte)'P'; break;
            case "a newer version": bytes[4] = 2; Reseal(bytes); break;
            case "another route": route = 3; break;
            // The header now claims 60 poses while the data still holds 50.
            case "counts beyond the data": bytes[28] = 60; Reseal(bytes); break;
            // The offset skips the header, the ring times and three poses, and so lands on the x
            // of pose 3, counted from 0.
            case "a position that is no number": BitConverter.GetBytes(float.NaN).CopyTo(bytes, 32 + 12 + 3 * 20); Reseal(bytes); break;
        }
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "damaged.ghost");
        File.WriteAllBytes(path, bytes);
        using var log = Log.StartCapture();
        Assert.Null(GhostFile.Load(path, route));
        Assert.Equal([$"Ghost file {path} is ignored: {problem}."], log.Lines);
        // A refused file is left on disk, not deleted.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_missing_file_is_no_best_and_no_complaint()
    {
        using var log = Log.StartCapture();
        Assert.Null(GhostFile.Load(GhostFile.PathFor(folder, 0), 0));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Rings decide first, so 5 rings in 60 s lose to 6 in 90 s. Time counts only at equal rings,
    /// and an exact tie does not replace the best.
    /// </summary>
    [Theory]
    [InlineData(5, 60f, 4, 50f, true)]
    [InlineData(5, 59.9f, 5, 60f, true)]
    [InlineData(5, 60f, 5, 60f, false)]
    [InlineData(5, 60f, 6, 90f, false)]
    public void A_run_beats_the_best_with_more_rings_or_as_many_in_less_time(int collected, float time, int bestCollected, float bestTime, bool beats)
    {
        var run = new GhostRun(0, 0.1f, time, collected, [], []);
        var best = new GhostRun(0, 0.1f, bestTime, bestCollected, [], []);
        Assert.Equal(beats, run.Beats(best));
        Assert.True(run.Beats(null));
    }

    /// <summary>Writes a fresh check sum, so a test reaches the checks behind it.</summary>
    private static void Reseal(byte[] bytes)
    {
        // The check sum covers all but the last 4 bytes, where it is stored itself.
        var crc = ReefAir.Engine.Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4));
        BitConverter.GetBytes(crc).CopyTo(bytes, bytes.Length - 4);
    }
}

using System.Numerics;
using ReefAir.Game.Attempts;

namespace ReefAir.Game.Tests.Attempts;

/// <summary>The landing debrief from scripted touchdowns with known figures.</summary>
public class TouchdownJudgeTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Feeds a landing: <paramref name="airborne"/> s of descent at <paramref name="sink"/> m/s and
    /// <paramref name="speed"/> m/s along the runway at <paramref name="offset"/> m across it, touching down
    /// at <paramref name="touchdownZ"/>, then a roll braking evenly to a stop in <paramref name="rollOut"/> m.
    /// </summary>
    private static TouchdownJudge Land(float sink, float offset, float touchdownZ, float rollOut, float speed = 40f, float airborne = 3f)
    {
        var judge = new TouchdownJudge();
        var z = touchdownZ - speed * airborne;
        for (var t = 0f; t < airborne - 1e-4f; t += Dt, z += speed * Dt)
            judge.Step(Dt, new Vector2(offset, z), new Vector3(0f, -sink, speed), wheelOnGround: false);
        z = touchdownZ;
        var decel = speed * speed / (2f * rollOut);
        var v = speed;
        // The first ground step still carries the descent the gear then absorbs.
        judge.Step(Dt, new Vector2(offset, z), new Vector3(0f, -sink * 0.4f, v), wheelOnGround: true);
        while (v > 0f)
        {
            var next = MathF.Max(0f, v - decel * Dt);
            z += (v + next) * 0.5f * Dt;
            v = next;
            judge.Step(Dt, new Vector2(offset, z), new Vector3(0f, 0f, v), wheelOnGround: true);
        }
        return judge;
    }

    public static TheoryData<float, float, float, float, LandingGrade, string> Landings => new()
    {
        { 0.4f, 0f, 60f, 300f, LandingGrade.Butter, "Butter!" },
        { 0.99f, -3.5f, 10f, 250f, LandingGrade.Butter, "Butter!" },
        { 1.0f, 2f, 120f, 180f, LandingGrade.Firm, "Firm" },
        { 2.4f, 7.5f, -25f, 400f, LandingGrade.Firm, "Firm" },
        { 2.5f, 0.3f, 30f, 150f, LandingGrade.Hard, "Hard" },
        { 6f, -12f, 200f, 90f, LandingGrade.Hard, "Hard" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_scripted_touchdown_gives_its_sink_rate_offset_point_roll_out_and_grade(
        float sink, float offset, float touchdownZ, float rollOut, LandingGrade grade, string words)
    {
        var judge = Land(sink, offset, touchdownZ, rollOut);
        Assert.True(judge.Stopped);
        var d = judge.Debrief()!;
        Assert.Equal(sink, d.SinkRate, 3);
        Assert.Equal(offset, d.CentrelineOffset, 3);
        Assert.Equal(touchdownZ, d.TouchdownDistance, 3);
        Assert.Equal(rollOut, d.RollOut, rollOut * 0.01f);
        Assert.Equal(grade, d.Grade);
        Assert.Equal(words, d.GradeText);
        Assert.Equal(new Vector2(offset, touchdownZ), d.Track[0]);
        Assert.Equal(touchdownZ + rollOut, d.Track[^1].Y, rollOut * 0.01f);
    }

    [Fact]
    public void The_take_off_roll_is_no_touchdown()
    {
        var judge = new TouchdownJudge();
        for (var i = 0; i < 500; i++) judge.Step(Dt, new Vector2(0f, i * 0.5f), new Vector3(0f, 0f, 25f), wheelOnGround: true);
        for (var i = 0; i < 40; i++) judge.Step(Dt, new Vector2(0f, 250f + i), new Vector3(0f, 2f, 50f), wheelOnGround: false);
        Assert.False(judge.HasTouchdown);
        Assert.Null(judge.Debrief());
    }

    [Fact]
    public void A_short_bounce_keeps_the_first_touchdown_and_a_touch_and_go_starts_over()
    {
        var judge = Land(3f, 1f, 20f, 200f);
        var first = judge.Debrief()!;
        // A bounce of 0.4 s in the air is part of the same landing.
        for (var i = 0; i < 20; i++) judge.Step(Dt, new Vector2(1f, 220f), new Vector3(0f, 0.5f, 0f), wheelOnGround: false);
        judge.Step(Dt, new Vector2(1f, 220f), new Vector3(0f, -1f, 0f), wheelOnGround: true);
        Assert.Equal(first.SinkRate, judge.Debrief()!.SinkRate);
        Assert.Equal(first.TouchdownDistance, judge.Debrief()!.TouchdownDistance);

        // Flying again for a while, then landing softly further on: that is the landing that counts.
        for (var i = 0; i < 100; i++) judge.Step(Dt, new Vector2(0f, 300f + i), new Vector3(0f, -0.3f, 50f), wheelOnGround: false);
        judge.Step(Dt, new Vector2(0.2f, 400f), new Vector3(0f, -0.3f, 50f), wheelOnGround: true);
        var second = judge.Debrief()!;
        Assert.Equal(0.3f, second.SinkRate, 3);
        Assert.Equal(400f, second.TouchdownDistance);
        Assert.Equal(LandingGrade.Butter, second.Grade);
    }

    [Fact]
    public void A_climb_at_contact_reads_as_no_sink_not_a_negative_one()
    {
        var judge = new TouchdownJudge();
        for (var i = 0; i < 100; i++) judge.Step(Dt, new Vector2(0f, i), new Vector3(0f, 0.5f, 40f), wheelOnGround: false);
        judge.Step(Dt, new Vector2(0f, 100f), new Vector3(0f, 0.2f, 40f), wheelOnGround: true);
        Assert.Equal(0f, judge.Debrief()!.SinkRate);
    }
}

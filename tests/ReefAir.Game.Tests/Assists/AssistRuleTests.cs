/*
 * Tests four command rules as plain functions, without a host or scene. A row in Cases pairs a
 * rule with a situation from Air, the player's commands from Cmd, and the roll, pitch and yaw
 * expected back. The factories wrap each rule's Apply so that the single theory can run them
 * alike. The expected values are written as gain times angle, which ties them to the rules'
 * default tuning: changing a default means changing the rows.
 */
using ReefAir.Engine.Maths;
using ReefAir.Game.Assists;

namespace ReefAir.Game.Tests.Assists;

/// <summary>Each command rule on its own, on situations built by hand (stall speed 36 m/s).</summary>
public class AssistRuleTests
{
    private const float Stall = 36f;

    /// <summary>
    /// Builds a level flight at 75 m/s and 300 m, with named arguments for what a row changes. Bank
    /// is positive to the right. The pitch angle is positive with the nose down, so noseUpDeg is
    /// negated. A ground distance of 0.5 stands for an aircraft on the ground.
    /// </summary>
    private static FlightSituation Air(float bankDeg = 0f, float noseUpDeg = 0f, float speed = 75f, float rollRate = 0f, float pitchUpRate = 0f, float sideslip = 0f, float ground = 300f) => new()
    {
        RollAngle = bankDeg * Mathx.Deg2Rad,
        PitchAngle = -noseUpDeg * Mathx.Deg2Rad,
        RollRate = rollRate,
        PitchUpRate = pitchUpRate,
        Sideslip = sideslip,
        ForwardSpeed = speed,
        StallSpeed = Stall,
        TakeOffSpeed = 55f,
        GearUpWarningSpeed = 75f,
        GroundDist = ground,
    };

    /// <summary>
    /// Roll, Pitch and Yaw are the expected results; Given holds the commands before the rule.
    /// </summary>
    public sealed record Case(string Name, Func<FlightCommands, FlightSituation, FlightCommands> Rule, FlightSituation Situation, FlightCommands Given, float Roll, float Pitch, float Yaw)
    {
        /// <summary>
        /// The test runner prints a row through this, so a failure is listed by its description.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// With default tuning the correction is bank plus 0.3 times roll rate, in radians, reversed
    /// and capped at 0.5. A 10° bank gives -0.175, a roll rate of -0.5 brings that down to -0.025,
    /// and 40° (0.70) meets the cap.
    /// </summary>
    private static Func<FlightCommands, FlightSituation, FlightCommands> Leveller(Action<WingsLeveller>? tune = null)
    {
        var r = new WingsLeveller();
        tune?.Invoke(r);
        // Apply edits the commands by reference, so the lambda passes its own parameter and
        // returns it.
        return (c, s) => { r.Apply(ref c, s); return c; };
    }

    /// <summary>
    /// The limit is 45° and commands towards it fade over the last 15°: at 35° a full command
    /// becomes 10 / 15. The bank is looked at 0.3 s ahead, so 20° at 1 rad/s counts as about 37°
    /// and leaves 0.52. At 50° the answer is 3 times the 5° excess, back towards level.
    /// </summary>
    private static Func<FlightCommands, FlightSituation, FlightCommands> Limit()
    {
        var r = new BankLimit();
        return (c, s) => { r.Apply(ref c, s); return c; };
    }

    /// <summary>
    /// At twice the stall speed the nose may rise to 25°, so 30° is pushed down by 3 times 5°. At
    /// 1.05 times the stall speed the allowed attitude is 3° below level, which makes a level nose
    /// give 3 times 3°.
    /// </summary>
    private static Func<FlightCommands, FlightSituation, FlightCommands> Guard()
    {
        var r = new StallGuard();
        return (c, s) => { r.Apply(ref c, s); return c; };
    }

    /// <summary>
    /// The gain is 8 with a cap of 0.5: a sideslip of 0.05 gives 0.4, and -0.5 is cut to -0.5.
    /// </summary>
    private static Func<FlightCommands, FlightSituation, FlightCommands> Rudder()
    {
        var r = new AutoRudder();
        return (c, s) => { r.Apply(ref c, s); return c; };
    }

    /// <summary>
    /// Zero means a released control, which is what lets the leveller and the auto-rudder act.
    /// </summary>
    private static FlightCommands Cmd(float roll = 0f, float pitch = 0f, float yaw = 0f) => new() { Roll = roll, Pitch = pitch, Yaw = yaw };

    public static TheoryData<Case> Cases => new()
    {
        new Case("released stick in a 10° right bank rolls left by the gain", Leveller(), Air(bankDeg: 10f), Cmd(), -10f * Mathx.Deg2Rad, 0f, 0f),
        new Case("released stick in a 40° left bank rolls right, capped", Leveller(), Air(bankDeg: -40f), Cmd(), 0.5f, 0f, 0f),
        new Case("the roll rate damps the levelling", Leveller(), Air(bankDeg: 10f, rollRate: -0.5f), Cmd(), -(10f * Mathx.Deg2Rad - 0.15f), 0f, 0f),
        new Case("a held stick is the player's", Leveller(), Air(bankDeg: 30f), Cmd(roll: 0.3f), 0.3f, 0f, 0f),
        new Case("no levelling on the ground", Leveller(), Air(bankDeg: 3f, ground: 0.5f), Cmd(), 0f, 0f, 0f),
        new Case("a disabled leveller does nothing", Leveller(r => r.Enabled = false), Air(bankDeg: 30f), Cmd(), 0f, 0f, 0f),
        new Case("well inside the limit a roll command passes", Limit(), Air(bankDeg: 10f), Cmd(roll: 1f), 1f, 0f, 0f),
        new Case("near the limit a command towards it fades", Limit(), Air(bankDeg: 35f), Cmd(roll: 1f), 10f / 15f, 0f, 0f),
        new Case("near the limit a command away from it passes", Limit(), Air(bankDeg: 35f), Cmd(roll: -1f), -1f, 0f, 0f),
        new Case("the roll rate brings the limit nearer", Limit(), Air(bankDeg: 20f, rollRate: 1f), Cmd(roll: 1f), Mathx.Clamp01((25f - 0.3f * Mathx.Rad2Deg) / 15f), 0f, 0f),
        new Case("past the limit to the right the bank is rolled back", Limit(), Air(bankDeg: 50f), Cmd(roll: 1f), -3f * 5f * Mathx.Deg2Rad, 0f, 0f),
        new Case("past the limit to the left the bank is rolled back", Limit(), Air(bankDeg: -50f), Cmd(roll: -1f), 3f * 5f * Mathx.Deg2Rad, 0f, 0f),
        new Case("with speed to spare a nose-up command passes", Guard(), Air(noseUpDeg: 10f, speed: 2f * Stall), Cmd(pitch: -1f), 0f, -1f, 0f),
        new Case("a nose above the allowed attitude is pushed down", Guard(), Air(noseUpDeg: 30f, speed: 2f * Stall), Cmd(), 0f, 3f * 5f * Mathx.Deg2Rad, 0f),
        new Case("just above the stall no nose-up is allowed and a level nose is lowered", Guard(), Air(speed: 1.05f * Stall), Cmd(pitch: -1f), 0f, 3f * 3f * Mathx.Deg2Rad, 0f),
        new Case("a nose-down command near the stall is kept", Guard(), Air(speed: 1.05f * Stall), Cmd(pitch: 0.5f), 0f, 0.5f, 0f),
        new Case("on the runway too slow to rotate the nose stays down", Guard(), Air(speed: 20f, ground: 0.5f), Cmd(pitch: -1f), 0f, 0f, 0f),
        new Case("released rudder yaws into the sideslip", Rudder(), Air(sideslip: 0.05f), Cmd(), 0f, 0f, 0.4f),
        new Case("the auto-rudder is capped", Rudder(), Air(sideslip: -0.5f), Cmd(), 0f, 0f, -0.5f),
        new Case("a held rudder is the player's", Rudder(), Air(sideslip: 0.1f), Cmd(yaw: -0.2f), 0f, 0f, -0.2f),
        new Case("no auto-rudder on the ground, where the rudder steers", Rudder(), Air(sideslip: 0.1f, ground: 0.5f), Cmd(), 0f, 0f, 0f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rule_edits_the_commands_as_a_steady_hand_would(Case c)
    {
        var result = c.Rule(c.Given, c.Situation);
        Assert.Equal(c.Roll, result.Roll, 4);
        Assert.Equal(c.Pitch, result.Pitch, 4);
        Assert.Equal(c.Yaw, result.Yaw, 4);
    }
}

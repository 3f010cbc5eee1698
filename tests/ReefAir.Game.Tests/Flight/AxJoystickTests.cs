/*
 * Drives an on-screen joystick with synthetic touches and checks the values it sends to another
 * object. The nested Rig builds a UI root, a background widget with a thumb inside it, and a
 * Receiver that the stick reaches by method name. Touch queues one touch and runs one frame, so
 * each call is one complete step, and the tests then read Last or the whole Got list. A gesture
 * has to open with a Began touch for the later Moved and Ended ones to act on the stick.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

public class AxJoystickTests
{
    private sealed class Receiver : Component
    {
        public List<Vector2> Got { get; } = [];

        /// <summary>
        /// Reached by name through Stick.functionName, so renaming this method means changing that
        /// string too.
        /// </summary>
        public void OnStick(Vector2 v) => Got.Add(v);
    }

    /// <summary>A 200 × 200 background at the screen centre (1280 × 720, one pixel per unit) with a 50 × 50
    /// thumb: the thumb's centre may travel ±75 units.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The rest argument is the thumb's starting offset from the background's centre, and tune
        /// runs after the defaults are set, so it can override them before the first frame.
        /// </summary>
        public Rig(Vector2 rest = default, Action<AxJoystick>? tune = null, float thumbSize = 50f)
        {
            T = new TestHost();
            T.Load(s =>
            {
                var root = s.CreateObject("UI Root").AddComponent<UiRoot>();
                var group = s.CreateObject("Stick", root.Transform);
                Background = group.AddComponent<Widget>();
                Background.Width = Background.Height = 200;
                var thumbObject = s.CreateObject("Thumb", group.Transform);
                thumbObject.Transform.LocalPosition = new Vector3(rest, 0);
                Thumb = thumbObject.AddComponent<Widget>();
                Thumb.Width = Thumb.Height = thumbSize;
                Stick = group.AddComponent<AxJoystick>();
                Stick.thumb = Thumb;
                Stick.functionName = "OnStick";
                Receiver = s.CreateObject("Aircraft").AddComponent<Receiver>();
                // The value goes to a separate object, not to the stick's own, so the messages
                // recorded are those that crossed over.
                Stick.eventReceiver = Receiver.GameObject;
                tune?.Invoke(Stick);
            });
            T.Frame();
        }

        public TestHost T { get; }

        public Widget Background { get; private set; } = null!;

        public Widget Thumb { get; private set; } = null!;

        public AxJoystick Stick { get; private set; } = null!;

        public Receiver Receiver { get; private set; } = null!;

        /// <summary>
        /// Throws when nothing has been received yet, so a test that expects silence must look at
        /// Got instead.
        /// </summary>
        public Vector2 Last => Receiver.Got[^1];

        /// <summary>
        /// Takes a position relative to the screen centre: (30, -60) becomes pixel (670, 300). The
        /// frame at the end delivers the touch before the caller asserts.
        /// </summary>
        public void Touch(int id, Vector2 ui, TouchPhase phase)
        {
            T.Input.AddTouch(new Touch(id, new Vector2(640 + ui.X, 360 + ui.Y), phase));
            T.Frame();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void PressingAtRestAndReleasingSendTheNeutralValue()
    {
        using var rig = new Rig();
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        Assert.Equal(Vector2.Zero, rig.Last);
        rig.Touch(0, new Vector2(30, -60), TouchPhase.Moved);
        // Offset over travel: 30 / 75 = 0.4 and -60 / 75 = -0.8.
        Assert.Equal(new Vector2(0.4f, -0.8f), rig.Last);
        rig.Touch(0, new Vector2(30, -60), TouchPhase.Ended);
        Assert.Equal(Vector2.Zero, rig.Last);
        Assert.Equal(Vector2.Zero, rig.Thumb.UiPosition);
        // One message each for press, move and release.
        Assert.Equal(3, rig.Receiver.Got.Count);
    }

    [Fact]
    public void DraggingBeyondTheBackgroundStopsAtTheBoundAndAnOffCentreRestEndsShortOfOne()
    {
        // Rest 25 units left of centre: 100 units to the right bound, 50 to the left one.
        using var rig = new Rig(rest: new Vector2(-25, 0));
        rig.Touch(0, new Vector2(-25, 0), TouchPhase.Began);
        rig.Touch(0, new Vector2(500, 500), TouchPhase.Moved);
        // The thumb is clamped to 75 on both axes. X has then moved 75 - (-25) = 100 from rest and
        // Y 75, and each is its axis's longest travel, so both send 1.
        Assert.Equal(new Vector2(1f, 1f), rig.Last);
        Assert.Equal(new Vector2(75, 75), rig.Thumb.UiPosition);
        rig.Touch(0, new Vector2(-500, 0), TouchPhase.Moved);
        // The left bound is 50 from rest, but the divisor is still the longer side's 100: -50 /
        // 100 = -0.5.
        Assert.Equal(-0.5f, rig.Last.X, 0.0001f);
    }

    [Fact]
    public void ALockedAxisStaysAtZero()
    {
        using var rig = new Rig(tune: j => j.xAxis = false);
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        rig.Touch(0, new Vector2(60, 30), TouchPhase.Moved);
        Assert.Equal(new Vector2(0f, 0.4f), rig.Last);
    }

    /// <summary>
    /// The thumb moves -37.5 of 75, so the linear value is -0.5. The exponent acts on the size and
    /// the sign is put back: 0.5² = 0.25 is sent as -0.25, and 0.5^1.5 as -0.35355.
    /// </summary>
    [Theory]
    [InlineData(2f, -0.25f)]
    [InlineData(3f, -0.125f)]
    [InlineData(1.5f, -0.35355f)]
    [InlineData(0f, -0.5f)]
    [InlineData(-2f, -0.5f)]
    public void TheResponseCurveKeepsTheSignAndAnExponentOfZeroOrLessCountsAsOne(float exponent, float sent)
    {
        using var rig = new Rig(tune: j => j.exponentialCoef = exponent);
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        rig.Touch(0, new Vector2(-37.5f, 0), TouchPhase.Moved);
        Assert.Equal(sent, rig.Last.X, 0.0001f);
    }

    [Fact]
    public void AThumbThatSpansItsBackgroundSendsZeroNotNaN()
    {
        // A 200 thumb in a 200 background has no travel, so dividing offset by travel would be 0 /
        // 0.
        using var rig = new Rig(thumbSize: 200f);
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        rig.Touch(0, new Vector2(90, 90), TouchPhase.Moved);
        Assert.Equal(Vector2.Zero, rig.Last);
    }

    [Fact]
    public void WithoutResetOnReleaseTheThumbAndValueStay()
    {
        using var rig = new Rig(tune: j => j.resetOnUnpress = false);
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        rig.Touch(0, new Vector2(0, 75), TouchPhase.Moved);
        var sent = rig.Receiver.Got.Count;
        rig.Touch(0, new Vector2(0, 75), TouchPhase.Ended);
        // The release adds no message, so the receiver keeps the last value until ResetThumbPos is
        // called explicitly.
        Assert.Equal(sent, rig.Receiver.Got.Count);
        Assert.Equal(new Vector2(0, 75), rig.Thumb.UiPosition);
        rig.Stick.ResetThumbPos();
        Assert.Equal(Vector2.Zero, rig.Last);
    }

    [Fact]
    public void ASecondFingerNeitherTakesOverNorReleasesTheStick()
    {
        using var rig = new Rig();
        rig.Touch(1, Vector2.Zero, TouchPhase.Began);
        rig.Touch(1, new Vector2(75, 0), TouchPhase.Moved);
        // Finger 2 lands while finger 1 holds the stick. Had it been accepted, the thumb would
        // have moved to -50 or sprung back to rest.
        rig.Touch(2, new Vector2(-50, 0), TouchPhase.Began);
        rig.Touch(2, new Vector2(-50, 0), TouchPhase.Ended);
        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(1, rig.Stick.TouchId);
        Assert.Equal(new Vector2(75, 0), rig.Thumb.UiPosition);
        Assert.Equal(new Vector2(1, 0), rig.Last);
    }

    [Fact]
    public void ResettingAStickNeverPressedSendsNothing()
    {
        using var rig = new Rig();
        rig.Stick.ResetThumbPos();
        Assert.Empty(rig.Receiver.Got);
        // InitialFlag is the touch id of a stick that has had no finger yet.
        Assert.Equal(AxJoystick.InitialFlag, rig.Stick.TouchId);
    }

    [Fact]
    public void HidingTheStickUnderAFingerReleasesIt()
    {
        using var rig = new Rig();
        rig.Touch(0, Vector2.Zero, TouchPhase.Began);
        rig.Touch(0, new Vector2(50, 50), TouchPhase.Moved);
        rig.Background.GameObject.SetActive(false);
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(Vector2.Zero, rig.Last);
        rig.Background.GameObject.SetActive(true);
        // The finger is still down, but its press ended with the hiding; a Moved touch alone does
        // not take the stick up again, so the value stays neutral.
        rig.Touch(0, new Vector2(60, 0), TouchPhase.Moved);
        Assert.Equal(Vector2.Zero, rig.Last);
    }

    [Fact]
    public void TheRestPositionFollowsAResizedWindow()
    {
        using var rig = new Rig(tune: j => j.GetComponent<Widget>()!.Anchor = UiAnchor.BottomRight);
        var root = rig.T.Host.FindFirst<UiRoot>()!;
        // With the bottom-right anchor, the rest position in the 1280 × 720 window is the corner
        // itself, (640, -360).
        rig.Touch(0, new Vector2(640, -360), TouchPhase.Began);
        rig.Touch(0, new Vector2(640, -360), TouchPhase.Ended);
        // A 4:3 window moves the bottom-right corner 160 units in; a press at the new rest sends 0.
        root.SetScreen(960, 720);
        // SetScreen is followed by an explicit Layout, so the widgets have their new places before
        // the thumb is reset.
        root.Layout();
        rig.Stick.ResetThumbPos();
        Assert.Equal(new Vector2(480, -360), rig.Thumb.UiPosition);
        rig.Stick.SetTargetPosition(true);
        Assert.Equal(Vector2.Zero, rig.Last);
    }
}

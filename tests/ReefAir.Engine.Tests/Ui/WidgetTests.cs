/*
 * Drives UI widgets through a TestHost: a test builds a small scene, adds touches or mouse state,
 * runs frames, and then checks widget state, received messages or recorded drawing calls.
 * WidgetTests builds its scenes mostly with Build and AddWidget and sends input with Touch and
 * Tap, while PointerCaptureTests sets up its own and checks whether a widget or an input axis gets
 * a press. Three coordinate systems meet here: widget positions are units from the screen centre
 * with y up, canvas points are pixels from the top left, and device touches are pixels from the
 * bottom left. Input takes effect only when a frame runs after it was added.
 */
using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Tests.SceneData;
using ReefAir.Engine.Ui;

namespace ReefAir.Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Records the messages that widgets send, in order of arrival. Widgets find these methods by
    /// the text in their Message property, so renaming one means changing the strings in the tests
    /// too.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        public void OnPlay() => Got.Add("play");

        /// <summary>
        /// Used with SendSelf, which makes the button pass its own object as the argument.
        /// </summary>
        public void OnPicked(GameObject sender) => Got.Add("picked " + sender.Name);

        public void OnVolume(float v) => Got.Add($"volume {v:F2}");

        public void OnShadows(bool on) => Got.Add($"shadows {on}");
    }

    /// <summary>
    /// Builds a scene with a UiRoot and a separate "Menus" object that holds the Receiver, then
    /// lets the callback add widgets. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost Test, UiRoot Root, Receiver Receiver) Build(int width, int height, Action<Scene, UiRoot, GameObject> add)
    {
        var test = new TestHost(width: width, height: height);
        // Filled in by the load callback, which has run by the time the tuple is returned.
        UiRoot root = null!;
        Receiver receiver = null!;
        test.Load(s =>
        {
            var r = s.CreateObject("UI Root");
            root = r.AddComponent<UiRoot>();
            var target = s.CreateObject("Menus");
            receiver = target.AddComponent<Receiver>();
            add(s, root, target);
        });
        // One frame runs before the test begins, so checks and input meet a scene that is already
        // running.
        test.Frame();
        return (test, root, receiver);
    }

    /// <summary>
    /// The position is relative to the parent and marks the widget's centre; width and height are
    /// in UI units, which equal pixels on a 720-pixel-high screen.
    /// </summary>
    private static T AddWidget<T>(Scene s, Transform parent, string name, Vector2 position, float w, float h) where T : Widget, new()
    {
        var go = s.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0);
        var widget = go.AddComponent<T>();
        widget.Width = w;
        widget.Height = h;
        return widget;
    }

    /// <summary>
    /// Offsets scale with the window height over 720. At 1920 × 1080 the factor is 1.5, so 60 and
    /// 40 units become 90 and 60 pixels; at 1024 × 768 it is 1.0667, which gives 64 and 42.667.
    /// </summary>
    public static TheoryData<int, int, UiAnchor, float, float> Anchors => new()
    {
        // Screen, anchor, expected centre in pixels of a 100 × 50 widget offset (−60, −40) towards the inside.
        { 1280, 720, UiAnchor.TopRight, 1280 - 60, 40 },
        { 1920, 1080, UiAnchor.TopRight, 1920 - 90, 60 },
        { 1024, 768, UiAnchor.TopRight, 1024 - 64, 42.667f },
        { 1280, 720, UiAnchor.BottomLeft, 60, 720 - 40 },
        { 1920, 1080, UiAnchor.BottomLeft, 90, 1080 - 60 },
        { 1024, 768, UiAnchor.BottomLeft, 64, 768 - 42.667f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AnchoredWidgetsKeepTheirDistanceFromTheScreenEdgeAtEveryWindowShape(int width, int height, UiAnchor anchor, float cx, float cy)
    {
        Widget w = null!;
        var (test, _, _) = Build(width, height, (s, root, _) =>
        {
            w = AddWidget<Widget>(s, root.Transform, "Badge", Vector2.Zero, 100, 50);
            w.Anchor = anchor;
            // UI units have y up, so moving inwards from the top right is negative on both axes
            // and from the bottom left positive on both.
            var inward = anchor == UiAnchor.TopRight ? new Vector2(-60, -40) : new Vector2(60, 40);
            w.AnchorOffset = inward;
        });
        using (test)
        {
            var r = w.ScreenRect;
            // Only the height sets the scale; a wider window gives more room at the sides and does
            // not stretch the widgets.
            var scale = height / 720f;
            Assert.Equal(cx, r.X + r.Width / 2, 0.01f);
            Assert.Equal(cy, r.Y + r.Height / 2, 0.01f);
            Assert.Equal(100 * scale, r.Width, 0.01f);
        }
    }

    [Fact]
    public void HitTestFindsTheTopMostActiveWidgetThatTakesInput()
    {
        Button back = null!, front = null!, hidden = null!;
        Widget plain = null!;
        var (test, root, _) = Build(1280, 720, (s, r, _) =>
        {
            // Back covers canvas pixels 440 to 840 across and 260 to 460 down. The other three lie
            // within it, so a point they do not claim falls through to Back.
            back = AddWidget<Button>(s, r.Transform, "Back", Vector2.Zero, 400, 200);
            front = AddWidget<Button>(s, r.Transform, "Front", new Vector2(100, 0), 100, 100);
            hidden = AddWidget<Button>(s, r.Transform, "Hidden", new Vector2(-100, 0), 100, 100);
            plain = AddWidget<Widget>(s, r.Transform, "Plain", new Vector2(-150, 0), 60, 60);
        });
        using (test)
        {
            hidden.GameObject.SetActive(false);
            Assert.Same(front, root.HitTest(new Vector2(640 + 100, 360)));
            Assert.Same(back, root.HitTest(new Vector2(640 - 100, 360)));
            // This point lies on Plain, but a bare Widget takes no input until BlocksInput is set,
            // so the hit passes through to Back.
            Assert.Same(back, root.HitTest(new Vector2(640 - 150, 360 + 10)));
            Assert.Null(root.HitTest(new Vector2(10, 10)));
            plain.BlocksInput = true;
            Assert.Same(plain, root.HitTest(new Vector2(640 - 150, 360 + 10)));
            // Disabling the component is enough to drop a widget from hit testing; its object can
            // stay active.
            front.Enabled = false;
            Assert.Same(back, root.HitTest(new Vector2(640 + 100, 360)));
        }
    }

    [Fact]
    public void AClickSendsTheButtonsMessageOnlyWhenTheTouchLiftsOverIt()
    {
        Button play = null!, pick = null!;
        var (test, _, receiver) = Build(1280, 720, (s, r, target) =>
        {
            play = AddWidget<Button>(s, r.Transform, "Play", Vector2.Zero, 200, 80);
            play.Target = target;
            play.Message = "OnPlay";
            pick = AddWidget<Button>(s, r.Transform, "Level 3", new Vector2(0, 200), 200, 80);
            pick.Target = target;
            pick.Message = "OnPicked";
            pick.SendSelf = true;
        });
        using (test)
        {
            var centre = new Vector2(640, 360);
            // The press and the lift get a frame each, and together they make exactly one message.
            Tap(test, 0, centre);
            Assert.Equal(["play"], receiver.Got);

            // Pressed on the button, lifted far away: no click, and the button lets go.
            Touch(test, 0, centre, TouchPhase.Began);
            Assert.True(play.IsPressed);
            // No move is sent in between, so the button has to decide from the place of the lift
            // alone.
            Touch(test, 0, new Vector2(20, 20), TouchPhase.Ended);
            Assert.False(play.IsPressed);
            Assert.Single(receiver.Got);

            // The button sits 200 units above the centre, at canvas y 360 - 200 = 160. Touch
            // number 3 shows that a click does not depend on touch 0.
            Tap(test, 3, new Vector2(640, 160));
            Assert.Equal("picked Level 3", receiver.Got[^1]);

            play.IsEnabled = false;
            Tap(test, 0, centre);
            // The count stays at the two earlier messages, because a disabled button ignores the
            // tap.
            Assert.Equal(2, receiver.Got.Count);
        }
    }

    [Fact]
    public void TwoTouchesOnTwoWidgetsAreIndependent()
    {
        Button a = null!, b = null!;
        var (test, _, receiver) = Build(1280, 720, (s, r, target) =>
        {
            a = AddWidget<Button>(s, r.Transform, "A", new Vector2(-300, 0), 200, 80);
            b = AddWidget<Button>(s, r.Transform, "B", new Vector2(300, 0), 200, 80);
            a.Target = b.Target = target;
            a.Message = b.Message = "OnPlay";
        });
        using (test)
        {
            // No frame runs yet, so both presses reach the widgets in the same frame. The buttons'
            // centres are at 640 - 300 = 340 and 640 + 300 = 940.
            Touch(test, 1, new Vector2(340, 360), TouchPhase.Began, frame: false);
            Touch(test, 2, new Vector2(940, 360), TouchPhase.Began);
            Assert.True(a.IsPressed && b.IsPressed);
            Touch(test, 2, new Vector2(940, 360), TouchPhase.Ended);
            // Only touch 2 lifted, so the button held by touch 1 must stay pressed and send
            // nothing.
            Assert.True(a.IsPressed);
            Assert.False(b.IsPressed);
            Assert.Single(receiver.Got);
        }
    }

    [Fact]
    public void SlidersFollowTheTouchAndCheckBoxesFlipOnAClick()
    {
        Slider slider = null!;
        Checkbox box = null!;
        var (test, _, receiver) = Build(1280, 720, (s, r, target) =>
        {
            slider = AddWidget<Slider>(s, r.Transform, "Volume", Vector2.Zero, 440, 40);
            slider.Target = target;
            slider.Message = "OnVolume";
            box = AddWidget<Checkbox>(s, r.Transform, "Shadows", new Vector2(0, -100), 80, 40);
            box.Target = target;
            box.Message = "OnShadows";
        });
        using (test)
        {
            // The knob's centre travels 400 units between the track's ends (440 − 2 × 20).
            Touch(test, 0, new Vector2(640 - 200, 360), TouchPhase.Began);
            // 200 left of the centre is the start of the knob's travel, so the value is 0 / 400 =
            // 0.
            Assert.Equal(0f, slider.Value, 0.001f);
            Touch(test, 0, new Vector2(640 + 100, 370), TouchPhase.Moved);
            // 100 right of the centre is 300 units along the travel: 300 / 400 = 0.75.
            Assert.Equal(0.75f, slider.Value, 0.001f);
            // Far outside both the slider and the screen. The slider keeps following the touch
            // that pressed it and stops at 1.
            Touch(test, 0, new Vector2(2000, 370), TouchPhase.Moved);
            Assert.Equal(1f, slider.Value);
            Touch(test, 0, new Vector2(2000, 370), TouchPhase.Ended);
            // Only the two moves send a message; the press at 0 and the lift at an unchanged 1
            // send none.
            Assert.Equal(["volume 0.75", "volume 1.00"], receiver.Got);

            // The box is 100 units below the centre, at canvas y 460, clear of the slider.
            Tap(test, 0, new Vector2(640, 460));
            Assert.True(box.Value);
            Assert.Equal("shadows True", receiver.Got[^1]);
        }
    }

    [Fact]
    public void AMinimisedWindowDrawsAndHitsNothingWithoutThrowing()
    {
        Label label = null!;
        // A height of 0 makes the pixel scale 0, and dividing by it to turn pixels into units
        // would give infinity or NaN.
        var (test, root, _) = Build(1280, 0, (s, r, _) =>
        {
            label = AddWidget<Label>(s, r.Transform, "Text", Vector2.Zero, 300, 40);
            // Coloured text gives the label something to lay out, so an empty canvas means that
            // drawing was really skipped.
            label.Text = "[00FF00]OS: [FFFFFF]x";
        });
        using (test)
        {
            var canvas = new RecordingCanvas(1280, 0);
            root.Draw(canvas);
            Assert.Empty(canvas.Calls);
            Assert.Null(root.HitTest(new Vector2(640, 0)));
            Assert.Equal(0f, root.PixelScale);
            // Runs a frame with a touch in it; there is nothing to assert beyond it not throwing.
            Touch(test, 0, Vector2.Zero, TouchPhase.Began);
        }
    }

    /// <summary>
    /// Columns are the markup, the expected texts of the runs and their colours, where null means
    /// that the markup sets none. A doubled "[[" stands for one bracket, a tag that is not a colour
    /// stays as text, and "[-]" ends the colour.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Markup => new()
    {
        { "plain", ["plain"], [null] },
        { "[00FF00]OS: [FFFFFF]Linux", ["OS: ", "Linux"], ["00FF00", "FFFFFF"] },
        { "a[[b]", ["a[b]"], [null] },
        { "[zz]x", ["[zz]x"], [null] },
        { "[FF0000]red[-]plain", ["red", "plain"], ["FF0000", null] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void MarkupSplitsTextIntoColouredRuns(string text, string[] texts, string?[] colours)
    {
        var runs = new List<MarkupText.Run>();
        MarkupText.Parse(text, runs);
        Assert.Equal(texts, runs.Select(r => r.Text));
        // The cast gives the conditional a nullable type, so a run without a colour compares as
        // null and not as some default colour.
        Assert.Equal(colours.Select(c => c is null ? (Color?)null : Color.FromHex(c)), runs.Select(r => r.Color));
    }

    [Fact]
    public void EscapedTextShowsItsBracketsLiterally()
    {
        // The text holds something that looks like a colour tag, which unescaped markup would
        // swallow.
        const string device = "GPU [FF0000] (rev [2])";
        Assert.Equal(device, MarkupText.Plain(MarkupText.Escape(device)));
        // Shows that the escaping is needed: without it the plain text loses characters.
        Assert.NotEqual(device, MarkupText.Plain(device));
    }

    [Fact]
    public void LabelsDrawEachLineInItsColourWithTheLabelsAlpha()
    {
        Label label = null!;
        var (test, root, _) = Build(1280, 720, (s, r, _) =>
        {
            label = AddWidget<Label>(s, r.Transform, "Message", Vector2.Zero, 600, 80);
            label.Text = "Checkpoint Collected!\n[00FF00]Prepare";
        });
        using (test)
        {
            // Set after the scene was built, so the label must apply its colour at drawing time.
            label.Color = Color.White.WithAlpha(0.5f);
            var canvas = new RecordingCanvas(1280, 720);
            root.Draw(canvas);
            var texts = canvas.Calls.Where(c => c.Kind == RecordingCanvas.Kind.Text).ToList();
            Assert.Equal(["Checkpoint Collected!", "Prepare"], texts.Select(t => t.Text));
            // Canvas y grows downwards, so the second line has the larger value.
            Assert.True(texts[1].Rect.Y > texts[0].Rect.Y);
            Assert.All(texts, t => Assert.Equal(0.5f, t.Color.A, 0.001f));
            // The tag supplies only the red, green and blue; the alpha still comes from the label,
            // so a fading label fades its coloured words too.
            Assert.Equal(Color.FromHex("00FF00").WithAlpha(0.5f), texts[1].Color);
        }
    }

    [Fact]
    public void WrappedLabelsBreakAtSpacesToFitTheirWidth()
    {
        Label label = null!;
        var (test, root, _) = Build(1280, 720, (s, r, _) =>
        {
            label = AddWidget<Label>(s, r.Transform, "Briefing", Vector2.Zero, 200, 200);
            label.FontSize = 20;
            label.Wrap = true;
            label.Alignment = TextAlignment.Left;
            label.Text = "Take off to the west then follow the rings [FFB020]over the bay";
        });
        using (test)
        {
            var canvas = new RecordingCanvas(1280, 720);
            root.Draw(canvas);
            var texts = canvas.Calls.Where(c => c.Kind == RecordingCanvas.Kind.Text).ToList();
            // 11 units a letter at size 20: 18 letters to a 200-unit line.
            Assert.Equal(["Take off to the", "west then follow", "the rings ", "over the", "bay"], texts.Select(t => t.Text));
            // The 0.01 allows for rounding when units become pixels.
            Assert.All(texts, t => Assert.True(t.Rect.Right <= label.ScreenRect.Right + 0.01f, $"'{t.Text}' overflows"));
            // The colour has to carry over the line break that wrapping put inside the coloured
            // run.
            Assert.Equal(Color.FromHex("FFB020"), texts[^1].Color);
            // "the rings " and "over the" are one line drawn as two runs because the colour
            // changes: 10 + 8 letters fill the 18 exactly.
            Assert.Equal(texts[2].Rect.Y, texts[3].Rect.Y);
        }
    }

    [Fact]
    public void WidgetsLoadFromSceneData()
    {
        using var folder = new SceneFolder();
        folder.Write("menu", """
            { "objects": [
              { "name": "Menus", "components": [] },
              { "name": "UI Root", "components": [{ "type": "UiRoot", "ManualHeight": 720 }], "children": [
                { "name": "Play", "position": [0, 40, 0], "components": [
                  { "type": "Button", "Width": 360, "Height": 72, "Color": "#FFB020", "Target": { "ref": "Menus" }, "Message": "OnPlay" }],
                  "children": [{ "name": "Text", "components": [{ "type": "Label", "Text": "Play", "FontSize": 32, "Bold": true }] }] },
                { "name": "Badge", "components": [{ "type": "Sprite", "SpriteName": "StarFull", "Anchor": "TopLeft", "AnchorOffset": [40, -40] }] }
              ] }
            ] }
            """);
        using var test = new TestHost();
        var ok = false;
        IReadOnlyList<SceneDataError> errors = [];
        // The loader's result is carried out of the callback, so that a failed load can be
        // reported with its errors below.
        test.Host.LoadScene("menu", s => ok = new SceneLoader(folder.Files, new AssetRegistry()).TryLoadScene(s, "menu", out errors));
        Assert.True(ok, string.Join("\n", errors.Select(e => e.ToString())));
        test.Frame();
        var root = test.Host.FindFirst<UiRoot>()!;
        var button = test.Host.Find("Play")!.GetComponent<Button>()!;
        Assert.Equal("Menus", button.Target!.Name);
        // The button is 40 units above the centre, so at canvas y 320. Its child label covers the
        // same point but must not take the hit from it.
        Assert.Same(button, root.HitTest(new Vector2(640, 360 - 40)));
        Assert.Equal("Play", test.Host.Find("Text")!.GetComponent<Label>()!.Text);
        var badge = test.Host.Find("Badge")!.GetComponent<Sprite>()!;
        // The top left corner is (-640, 360) in units from the centre, and the offset moves the
        // badge inwards to (-600, 320).
        Assert.Equal(new Vector2(-640 + 40, 360 - 40), badge.UiPosition);
    }

    /// <summary>
    /// Runs two frames, so the press is handled before the lift arrives.
    /// </summary>
    private static void Tap(TestHost test, int id, Vector2 at)
    {
        Touch(test, id, at, TouchPhase.Began);
        Touch(test, id, at, TouchPhase.Ended);
    }

    /// <summary>A touch at canvas pixel <paramref name="at"/> of a 720-pixel-high screen (devices report bottom-left points).</summary>
    private static void Touch(TestHost test, int id, Vector2 at, TouchPhase phase, bool frame = true)
    {
        // Turns the canvas point upside down for the device: canvas y 160 becomes 720 - 160 = 560.
        // On a screen of another height the touch would land elsewhere.
        test.Input.AddTouch(new Touch(id, new Vector2(at.X, 720 - at.Y), phase));
        // Passing false leaves the touch waiting, so that further touches can join it in the next
        // frame.
        if (frame) test.Frame();
    }
}

/// <summary>
/// The left mouse button drives both the UI and the "Throttle" axis in these tests, and one press
/// must not act on both.
/// </summary>
public class PointerCaptureTests
{
    [Theory]
    [InlineData(640f, 360f, 0f)]   // pressed on the button: the button's, not the throttle's
    [InlineData(100f, 100f, 1f)]   // pressed on open sky: the axis moves
    public void A_mouse_press_on_a_widget_does_not_drive_the_axis_bound_to_that_button(float x, float y, float expected)
    {
        using var test = new TestHost(width: 1280, height: 720);
        // The very high sensitivity and gravity take the axis to 1 or back to 0 without a visible
        // ramp, so exact values can be compared after a frame.
        test.Host.Input.Axes.Define(new AxisDefinition { Name = "Throttle", PositiveMouseButtons = [MouseButton.Left], Sensitivity = 1000, Gravity = 1000 });
        Button button = null!;
        test.Load(s =>
        {
            var root = s.CreateObject("UI Root").AddComponent<UiRoot>();
            button = s.CreateObject("Pause", root.Transform).AddComponent<Button>();
            // At the centre of the screen the button covers canvas pixels 540 to 740 across and
            // 320 to 400 down, so the first case presses it and the second misses.
            button.Width = 200;
            button.Height = 80;
        });
        test.Frame();
        // The mouse is touch 0 as well, as the desktop backend reports it.
        var device = new Vector2(x, 720 - y);
        test.Input.MousePosition = device;
        test.Input.HoldMouse(MouseButton.Left);
        test.Input.AddTouch(new Touch(0, device, TouchPhase.Began));
        // Several frames run with the button down, since the axis must also stay still after the
        // frame of the press itself.
        test.Frames(3);
        Assert.Equal(expected, test.Host.Input.GetAxis("Throttle"));
        // The expected axis value also says who got the press: 0 means that the button took it, 1
        // that it did not.
        Assert.Equal(expected == 0f, button.IsPressed);

        test.Input.ReleaseMouse(MouseButton.Left);
        test.Input.AddTouch(new Touch(0, device, TouchPhase.Ended));
        test.Frame();
        Assert.Equal(0f, test.Host.Input.GetAxis("Throttle"));
        // The next press away from the widget is the axis's again.
        test.Input.MousePosition = new Vector2(100, 100);
        // A mouse press alone, with no touch beside it, shows that the earlier capture ended with
        // the lift.
        test.Input.HoldMouse(MouseButton.Left);
        test.Frame();
        Assert.Equal(1f, test.Host.Input.GetAxis("Throttle"));
    }

    private sealed class Clicks : Component
    {
        public int Count;

        /// <summary>
        /// Called through the button's Message text, so the two names must match.
        /// </summary>
        public void OnPause() => Count++;
    }

    [Fact]
    public void While_the_pointer_is_held_no_widget_or_axis_takes_a_press_and_the_press_that_ends_the_hold_stays_held_until_it_lifts()
    {
        using var test = new TestHost(width: 1280, height: 720);
        test.Host.Input.Axes.Define(new AxisDefinition { Name = "Throttle", PositiveMouseButtons = [MouseButton.Left], Sensitivity = 1000, Gravity = 1000 });
        Button button = null!;
        Clicks clicks = null!;
        test.Load(s =>
        {
            var root = s.CreateObject("UI Root").AddComponent<UiRoot>();
            clicks = s.CreateObject("Menus").AddComponent<Clicks>();
            button = s.CreateObject("Pause", root.Transform).AddComponent<Button>();
            button.Width = 200;
            button.Height = 80;
            button.Target = clicks.GameObject;
            button.Message = "OnPause";
        });
        test.Frame();
        // Identifies who holds the pointer; the same object has to be passed to ReleasePointer.
        var overlay = new object();
        // Halfway up the screen the point is the same counted from the top or the bottom (720 -
        // 360 = 360), so it needs no flipping for the device.
        var onButton = new Vector2(640, 360);
        test.Host.Input.HoldPointer(overlay);

        // Presses mouse and touch 0 together, as one pointer, and runs a frame. With release false
        // the press stays down, so the test can act in the middle of it.
        void Press(bool release)
        {
            test.Input.MousePosition = onButton;
            test.Input.HoldMouse(MouseButton.Left);
            test.Input.AddTouch(new Touch(0, onButton, TouchPhase.Began));
            test.Frame();
            if (release) Lift();
        }

        void Lift()
        {
            test.Input.ReleaseMouse(MouseButton.Left);
            test.Input.AddTouch(new Touch(0, onButton, TouchPhase.Ended));
            test.Frame();
        }

        // A click on the overlay: nothing beneath it is pressed, clicked or throttled up.
        Press(release: false);
        Assert.False(button.IsPressed);
        Assert.Equal(0f, test.Host.Input.GetAxis("Throttle"));
        Lift();
        // Checked after the lift because a click is sent on lifting, so a count taken earlier
        // would prove nothing.
        Assert.Equal(0, clicks.Count);

        // The press that closes the overlay (its close button over ours) lifts over the button: still no click.
        Press(release: false);
        test.Host.Input.ReleasePointer(overlay);
        // The owner has let go, but the pointer counts as held while the press that was down at
        // that moment lasts.
        Assert.True(test.Host.Input.PointerHeld);
        // The mouse button is still down in this frame; were the hold over at once, the axis would
        // jump to 1 here.
        test.Frame();
        Assert.Equal(0f, test.Host.Input.GetAxis("Throttle"));
        Lift();
        Assert.Equal(0, clicks.Count);
        // The frame that handles the lift ends the hold.
        Assert.False(test.Host.Input.PointerHeld);

        // Once everything is up the next click is the button's again.
        Press(release: true);
        // One click in total: the two presses made under the hold were dropped, not delivered
        // late.
        Assert.Equal(1, clicks.Count);
    }
}

using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Ads;

/// <summary>
/// The ads test scene's panel: a column of buttons, each sending its named message to <see cref="Target"/>
/// (the object with the test calls), and a line of what the wrapper reports. Buttons and their messages
/// are scene data.
/// </summary>
public sealed class AdsTestPanel : Component, IOverlay
{
    private static readonly Color PanelFill = new(0.05f, 0.08f, 0.12f, 0.72f);
    private static readonly Color ButtonFill = Color.FromHex("#24507A");
    private static readonly Color ButtonHover = Color.FromHex("#2F6AA1");
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Amber = Color.FromHex("#FFB020");

    /// <summary>The object whose components receive the buttons' messages.</summary>
    public GameObject? Target;

    /// <summary>One button per entry: its label and the message it sends.</summary>
    public List<TestButton> Buttons = [];

    public string Title = "Ads test";

    public int DrawOrder => 200;

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable() => Host.Rendering.RemoveOverlay(this);

    protected override void Update()
    {
        // A shown interstitial or video holds the pointer: its close button may sit over one of ours.
        if (Target is null || Host.Input.PointerHeld || !CanvasPointer.Pressed(Host, out var at)) return;
        var scale = Host.Renderer.ScreenHeight / 720f;
        for (var i = 0; i < Buttons.Count; i++)
            if (ButtonRect(i, scale).Contains(at)) Target.SendMessage(Buttons[i].Message);
    }

    public void Draw(ICanvas canvas)
    {
        var s = canvas.Height / 720f;
        var last = ButtonRect(Buttons.Count - 1, s);
        canvas.FillRoundedRectangle(new RectF(16 * s, 84 * s, 300 * s, last.Bottom + 70 * s - 84 * s), 16 * s, PanelFill);
        canvas.DrawText(Title, new Vector2(36 * s, 96 * s), 28 * s, Ink, FontStyle.Bold);
        var mouse = CanvasPointer.Position(Host);
        for (var i = 0; i < Buttons.Count; i++)
        {
            var r = ButtonRect(i, s);
            canvas.FillRoundedRectangle(r, 10 * s, r.Contains(mouse) ? ButtonHover : ButtonFill);
            canvas.DrawText(Buttons[i].Label, new Vector2(r.X + 14 * s, r.Y + 9 * s), 20 * s, Ink);
        }
        var loaded = AdmobManager.GetInstance(Host)?.Is_AdLoaded() ?? false;
        canvas.DrawText(loaded ? "Interstitial loaded" : "No interstitial loaded", new Vector2(36 * s, last.Bottom + 20 * s), 20 * s, loaded ? Amber : Ink);
    }

    /// <summary>Where button <paramref name="index"/> stands at this screen scale.</summary>
    public static RectF ButtonRect(int index, float scale) =>
        new(32 * scale, (140 + index * 46) * scale, 268 * scale, 38 * scale);
}

/// <summary>A test button: the text on it and the message it sends.</summary>
public sealed class TestButton
{
    public string Label = "";

    public string Message = "";
}

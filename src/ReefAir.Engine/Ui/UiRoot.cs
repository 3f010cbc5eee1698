using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Input;

namespace ReefAir.Engine.Ui;

/// <summary>
/// The root of a retained-mode interface: every widget below this object is laid out, drawn over the 3D
/// scene and given touches by it.
/// <para><b>Space.</b> Root space has its origin at the screen centre, x to the right and y up, in interface
/// units: the screen is always <see cref="ManualHeight"/> units high and <see cref="VirtualWidth"/> wide
/// (so 1280 × 720, 1920 × 1080 and 4:3 windows differ only in width). A widget sits where its transform's
/// position is (relative to the root object), sized by <see cref="Widget.Width"/> × <see cref="Widget.Height"/>
/// about its <see cref="Widget.Pivot"/>; <see cref="Widget.Anchor"/> pins it to a screen edge or corner
/// instead, for HUD elements. Rotations about z turn sprites, counter-clockwise positive.</para>
/// <para><b>Widgets.</b> <see cref="Widget"/> (an invisible group), <see cref="Panel"/> (rounded card with a
/// soft shadow), <see cref="Label"/> (text with "[RRGGBB]" colour mark-up), <see cref="Sprite"/> (a named
/// picture of the root's <see cref="Atlas"/>), <see cref="UiTexture"/>, <see cref="Button"/> (sends a named
/// message to its target on a click), <see cref="Slider"/> and <see cref="Checkbox"/> (send their value).
/// Children draw after (over) their parent, in hierarchy order. All are scene data: put the components on
/// objects under the root object in a scene file, e.g.
/// <c>{"name": "Play", "position": [0, 40, 0], "components": [{"type": "Button", "Width": 360, "Height": 72,
/// "Target": {"ref": "Menus"}, "Message": "OnPlay"}], "children": [{"name": "Text", "components": [{"type":
/// "Label", "Text": "Play", "FontSize": 32}]}]}</c>. A new HUD element or panel is a new object in the scene
/// file; code only finds it by reference.</para>
/// <para><b>Input.</b> Every frame the root takes the host's touches (the mouse is touch 0; devices give
/// bottom-left screen points, which the root turns into the canvas pixels used everywhere here), finds the
/// top-most active widget under each new touch that has an <see cref="IPointerHandler"/> (or
/// <see cref="Widget.BlocksInput"/>) and delivers press, drag, release and click to it with a
/// <see cref="UiPointer"/> (touch id, screen position, <see cref="EventCamera"/>, hit point). Components
/// such as the on-screen joystick implement <see cref="IPointerHandler"/> on a widget's object.</para>
/// <para><b>Cost.</b> Layout, drawing and input walk the hierarchy with index loops and allocate nothing
/// per frame; a label re-parses its mark-up only when its text changes.</para>
/// </summary>
public sealed partial class UiRoot : Component, IOverlay, IPointerCapture
{
    /// <summary>Height of the screen in interface units, whatever the window's pixels.</summary>
    public float ManualHeight = 720f;

    /// <summary>Sprites by name for every <see cref="Sprite"/> below this root.</summary>
    public UiAtlas? Atlas;

    /// <summary>Overlays draw in ascending order; the HUD and menus sit over the scene's other overlays.</summary>
    public int Order = 200;

    private int screenWidth;
    private int screenHeight;

    public UiRoot()
    {
        EventCamera = new UiCamera(this);
        pointer = new UiPointer(this);
    }

    public int DrawOrder => Order;

    public UiCamera EventCamera { get; }

    /// <summary>Canvas pixels per interface unit; 0 while the window has no height (minimised).</summary>
    public float PixelScale => screenHeight > 0 && ManualHeight > 0 ? screenHeight / ManualHeight : 0f;

    /// <summary>Width of the screen in interface units.</summary>
    public float VirtualWidth => screenHeight > 0 ? ManualHeight * screenWidth / screenHeight : 0f;

    /// <summary>Width over height of the screen, 0 while it has no height.</summary>
    public float Aspect => screenHeight > 0 ? (float)screenWidth / screenHeight : 0f;

    /// <summary>Grows each time the screen changes size, so measured layouts (the joystick's) know to measure again.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The first root of the scene, or null.</summary>
    public static UiRoot? Find(GameHost host) => host.FindFirst<UiRoot>();

    protected internal override void OnEnable()
    {
        Host.Rendering.AddOverlay(this);
        Host.Input.AddPointerCapture(this);
        SetScreen(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);
    }

    protected internal override void OnDisable()
    {
        Host.Rendering.RemoveOverlay(this);
        Host.Input.RemovePointerCapture(this);
        ReleaseAllTouches();
    }

    protected internal override void Update()
    {
        SetScreen(Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);
        Layout();
        HandleInput();
    }

    public void Draw(ICanvas canvas)
    {
        SetScreen(canvas.Width, canvas.Height);
        var scale = PixelScale;
        if (scale <= 0f) return;
        Layout();
        DrawChildren(Transform, canvas, scale, 1f);
    }

    /// <summary>Tells the root the screen size (the frame update and drawing do it themselves; tests call it to try window shapes).</summary>
    public void SetScreen(int width, int height)
    {
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = Math.Max(0, width);
        screenHeight = Math.Max(0, height);
        LayoutVersion++;
    }

    /// <summary>Places every anchored widget for the current screen.</summary>
    public void Layout()
    {
        if (PixelScale <= 0f) return;
        AnchorChildren(Transform, new Vector2(VirtualWidth * 0.5f, ManualHeight * 0.5f));
    }

    /// <summary>Root-space rectangle to canvas pixels.</summary>
    public RectF ToScreen((Vector2 Min, Vector2 Max) bounds)
    {
        var s = PixelScale;
        var cx = screenWidth * 0.5f;
        var cy = screenHeight * 0.5f;
        return new RectF(cx + bounds.Min.X * s, cy - bounds.Max.Y * s, (bounds.Max.X - bounds.Min.X) * s, (bounds.Max.Y - bounds.Min.Y) * s);
    }

    /// <summary>Root-space point to canvas pixels.</summary>
    public Vector2 UiToScreen(Vector2 p)
    {
        var s = PixelScale;
        return new Vector2(screenWidth * 0.5f + p.X * s, screenHeight * 0.5f - p.Y * s);
    }

    /// <summary>Canvas pixel to root space (the origin while the screen has no height).</summary>
    public Vector2 ScreenToUi(Vector2 screen)
    {
        var s = PixelScale;
        if (s <= 0f) return Vector2.Zero;
        return new Vector2((screen.X - screenWidth * 0.5f) / s, (screenHeight * 0.5f - screen.Y) / s);
    }

    private static void AnchorChildren(Transform t, Vector2 half)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var go = c.GameObject;
            if (!go.ActiveSelf) continue;
            go.GetComponent<Widget>()?.ApplyAnchor(half);
            AnchorChildren(c, half);
        }
    }

    private static void DrawChildren(Transform t, ICanvas canvas, float scale, float alpha)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var go = c.GameObject;
            if (!go.ActiveSelf) continue;
            var a = alpha;
            var w = go.GetComponent<Widget>();
            if (w is not null)
            {
                a *= w.Color.A;
                if (a <= 0.002f) continue;
                if (w.Enabled) w.Draw(canvas, w.ScreenRect, scale, a);
                a *= w.ContentAlpha;
            }
            DrawChildren(c, canvas, scale, a);
        }
    }
}

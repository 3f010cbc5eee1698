using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>Where a widget is pinned on the screen; see <see cref="Widget.Anchor"/>.</summary>
public enum UiAnchor
{
    None,
    Center,
    Left,
    Right,
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// Base of every widget: a rectangle of <see cref="Width"/> × <see cref="Height"/> interface units placed by
/// its object's transform (x right, y up, units of the root's virtual screen; see <see cref="UiRoot"/>).
/// A plain widget draws nothing and groups its children; subclasses draw themselves. Deactivating the
/// object hides it with its children; disabling the component hides only its own drawing.
/// </summary>
public class Widget : Component
{
    /// <summary>Size in interface units.</summary>
    public float Width = 100f;

    public float Height = 100f;

    /// <summary>The point of the rectangle that sits on the transform's position: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Tint of what the widget draws; its alpha also fades the widget's children.</summary>
    public Color Color = Color.White;

    /// <summary>
    /// When not <see cref="UiAnchor.None"/>, the widget's position is set every layout to that edge or
    /// corner of the screen plus <see cref="AnchorOffset"/>, so HUD elements stay on the edges of any window shape.
    /// </summary>
    public UiAnchor Anchor = UiAnchor.None;

    public Vector2 AnchorOffset;

    /// <summary>Takes presses even without an input handler of its own (a modal backdrop stops touches falling through).</summary>
    public bool BlocksInput;

    private UiRoot? root;
    private IPointerHandler? handler;
    private bool handlerLooked;

    /// <summary>The root this widget draws under (the nearest <see cref="UiRoot"/> above it), or null.</summary>
    public UiRoot? Root => root ??= GameObject.GetComponentInParent<UiRoot>();

    /// <summary>The input handler on this object (a button, a joystick), or null.</summary>
    internal IPointerHandler? Handler
    {
        get
        {
            if (!handlerLooked)
            {
                handler = GetComponent<IPointerHandler>();
                handlerLooked = true;
            }
            return handler;
        }
    }

    /// <summary>Alpha of this widget times that of every widget above it.</summary>
    public float WorldAlpha
    {
        get
        {
            var a = Color.A;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w is not null) a *= w.Color.A;
                if (t.GameObject.GetComponent<UiRoot>() is not null) break;
            }
            return a;
        }
    }

    /// <summary>The transform's position in root space (interface units, y up, origin at the screen centre).</summary>
    public Vector2 UiPosition
    {
        get
        {
            var p = Transform.Position;
            if (Root is { } r) p -= r.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise positive (the transform's z rotation).</summary>
    public float UiRotation
    {
        get
        {
            var q = Transform.Rotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
    }

    /// <summary>The rectangle in root space: (min x, min y) to (max x, max y).</summary>
    public (Vector2 Min, Vector2 Max) UiBounds
    {
        get
        {
            var s = Transform.LossyScale;
            var w = Width * MathF.Abs(s.X);
            var h = Height * MathF.Abs(s.Y);
            var p = UiPosition;
            var min = new Vector2(p.X - Pivot.X * w, p.Y - Pivot.Y * h);
            return (min, min + new Vector2(w, h));
        }
    }

    /// <summary>The rectangle in canvas pixels for the root's current screen (top-left origin).</summary>
    public RectF ScreenRect => Root is { } r ? r.ToScreen(UiBounds) : default;

    /// <summary>The bounds of this widget and all its active child widgets, in root space (the joystick measures its area with it).</summary>
    public (Vector2 Min, Vector2 Max) UiBoundsWithChildren
    {
        get
        {
            var (min, max) = UiBounds;
            Grow(Transform, ref min, ref max);
            return (min, max);

            static void Grow(Transform t, ref Vector2 min, ref Vector2 max)
            {
                for (var i = 0; i < t.ChildCount; i++)
                {
                    var c = t.GetChild(i);
                    if (!c.GameObject.ActiveSelf) continue;
                    if (c.GameObject.GetComponent<Widget>() is { } w)
                    {
                        var (a, b) = w.UiBounds;
                        min = Vector2.Min(min, a);
                        max = Vector2.Max(max, b);
                    }
                    Grow(c, ref min, ref max);
                }
            }
        }
    }

    /// <summary>Moves the widget to a point of root space, keeping its depth.</summary>
    public void SetUiPosition(Vector2 p)
    {
        var origin = Root?.Transform.Position ?? Vector3.Zero;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(p.X + origin.X, p.Y + origin.Y, z);
    }

    /// <summary>Draws this widget's own look into <paramref name="rect"/> (canvas pixels); children draw after it.</summary>
    protected internal virtual void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha) { }

    /// <summary>Extra fade for the children (a disabled button greys its label and icon).</summary>
    protected internal virtual float ContentAlpha => 1f;

    protected internal override void OnDisable() => root = null;

    internal void ApplyAnchor(Vector2 halfScreen)
    {
        if (Anchor == UiAnchor.None) return;
        var p = Anchor switch
        {
            UiAnchor.Left => new Vector2(-halfScreen.X, 0),
            UiAnchor.Right => new Vector2(halfScreen.X, 0),
            UiAnchor.Top => new Vector2(0, halfScreen.Y),
            UiAnchor.Bottom => new Vector2(0, -halfScreen.Y),
            UiAnchor.TopLeft => new Vector2(-halfScreen.X, halfScreen.Y),
            UiAnchor.TopRight => halfScreen,
            UiAnchor.BottomLeft => -halfScreen,
            UiAnchor.BottomRight => new Vector2(halfScreen.X, -halfScreen.Y),
            _ => Vector2.Zero,
        };
        SetUiPosition(p + AnchorOffset);
    }
}

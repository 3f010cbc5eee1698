using ReefAir.Engine.Maths;

namespace ReefAir.Engine.Input;

/// <summary>
/// One named axis as the input settings define it. Digital sources (keys, mouse and pad buttons) drive a
/// target of −1, 0 or +1 that the value follows at <see cref="Sensitivity"/> units per second and returns
/// from at <see cref="Gravity"/>; an analogue pad axis beyond its dead zone overrides them. At rest the value
/// is exactly 0.
/// </summary>
public sealed class AxisDefinition
{
    public string Name { get; set; } = "";
    public Key[] PositiveKeys { get; set; } = [];
    public Key[] NegativeKeys { get; set; } = [];
    public MouseButton[] PositiveMouseButtons { get; set; } = [];
    public MouseButton[] NegativeMouseButtons { get; set; } = [];
    public GamepadButton[] PositivePadButtons { get; set; } = [];
    public GamepadButton[] NegativePadButtons { get; set; } = [];

    /// <summary>Pad axes added together (a trigger pair: one positive, one inverted).</summary>
    public PadAxisBinding[] PadAxes { get; set; } = [];

    /// <summary>Units per second towards a pressed direction.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units per second back to rest when nothing is pressed.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Jump to 0 first when the opposite direction is pressed.</summary>
    public bool Snap { get; set; } = true;

    public float DeadZone { get; set; } = 0.15f;
}

public sealed record PadAxisBinding(GamepadAxis Axis, bool Invert = false);

/// <summary>The named axes of one host, updated once per frame after the devices are polled.</summary>
public sealed class InputAxes
{
    private readonly Input input;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<AxisDefinition> defs = [];
    private readonly List<float> values = [];

    internal InputAxes(Input input) => this.input = input;

    public IReadOnlyList<AxisDefinition> Definitions => defs;

    public void Define(AxisDefinition def)
    {
        if (index.TryGetValue(def.Name, out var i))
        {
            defs[i] = def;
            return;
        }
        index[def.Name] = defs.Count;
        defs.Add(def);
        values.Add(0f);
    }

    public bool IsDefined(string name) => index.ContainsKey(name);

    public float Get(string name) => index.TryGetValue(name, out var i) ? values[i] : 0f;

    /// <summary>Forces an axis to rest (a scene change, a pause).</summary>
    public void ResetAll()
    {
        for (var i = 0; i < values.Count; i++) values[i] = 0f;
    }

    internal void Update(float dt)
    {
        for (var i = 0; i < defs.Count; i++) values[i] = Step(defs[i], values[i], dt);
    }

    private float Step(AxisDefinition d, float value, float dt)
    {
        var target = 0f;
        if (AnyDown(d.PositiveKeys) || AnyDown(d.PositiveMouseButtons) || AnyDown(d.PositivePadButtons)) target += 1f;
        if (AnyDown(d.NegativeKeys) || AnyDown(d.NegativeMouseButtons) || AnyDown(d.NegativePadButtons)) target -= 1f;

        var analogue = 0f;
        foreach (var b in d.PadAxes)
        {
            var raw = input.GetGamepadAxis(b.Axis);
            if (b.Invert) raw = -raw;
            if (MathF.Abs(raw) > d.DeadZone)
                analogue += MathF.Sign(raw) * (MathF.Abs(raw) - d.DeadZone) / (1f - d.DeadZone);
        }
        if (analogue != 0f) return Mathx.Clamp(analogue, -1f, 1f);

        if (target == 0f) return Mathx.MoveTowards(value, 0f, d.Gravity * dt);
        if (d.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return Mathx.MoveTowards(value, target, d.Sensitivity * dt);
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys)
            if (input.GetKey(k) || input.GetKeyDown(k)) return true;
        return false;
    }

    private bool AnyDown(MouseButton[] buttons)
    {
        foreach (var b in buttons)
            if (input.GetMouseButton(b) || input.GetMouseButtonDown(b)) return true;
        return false;
    }

    private bool AnyDown(GamepadButton[] buttons)
    {
        foreach (var b in buttons)
            if (input.GetGamepadButton(b)) return true;
        return false;
    }
}

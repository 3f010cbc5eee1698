using ReefAir.Engine.Maths;

namespace ReefAir.Engine.Input;

/// <summary>
/// One named axis as the input settings file defines it: its default controls and the designer's ramp.
/// Digital controls (keys, mouse and pad buttons) drive a target of −1, 0 or +1 that the value follows at
/// <see cref="Sensitivity"/> units per second and returns from at <see cref="Gravity"/>; an analogue pad
/// axis beyond its dead zone overrides them. At rest the value is exactly 0. The player's changes live in
/// an <see cref="AxisBinding"/> on top.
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

    /// <summary>Default response curve exponent (1 linear).</summary>
    public float Curve { get; set; } = 1f;

    /// <summary>Default inversion.</summary>
    public bool Invert { get; set; }
}

public sealed record PadAxisBinding(GamepadAxis Axis, bool Invert = false);

/// <summary>The named axes of one host, updated once per frame after the devices are polled.</summary>
public sealed class InputAxes
{
    private readonly Input input;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<AxisDefinition> defs = [];
    private readonly List<AxisBinding> bindings = [];
    private readonly List<float> ramps = [];
    private readonly List<float> values = [];
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);

    internal InputAxes(Input input) => this.input = input;

    public IReadOnlyList<AxisDefinition> Definitions => defs;

    /// <summary>Defines (or redefines) an axis; its binding becomes the definition's default.</summary>
    public void Define(AxisDefinition def)
    {
        var binding = AxisBinding.FromDefinition(def);
        if (index.TryGetValue(def.Name, out var i))
        {
            defs[i] = def;
            bindings[i] = binding;
            return;
        }
        index[def.Name] = defs.Count;
        defs.Add(def);
        bindings.Add(binding);
        ramps.Add(0f);
        values.Add(0f);
    }

    public bool IsDefined(string name) => index.ContainsKey(name);

    public float Get(string name) => index.TryGetValue(name, out var i) ? values[i] : 0f;

    /// <summary>The binding in use for <paramref name="name"/>; null for an unknown axis.</summary>
    public AxisBinding? GetBinding(string name) => index.TryGetValue(name, out var i) ? bindings[i] : null;

    /// <summary>The binding the input settings file gives <paramref name="name"/> (a fresh copy); null for an unknown axis.</summary>
    public AxisBinding? DefaultBinding(string name) => index.TryGetValue(name, out var i) ? AxisBinding.FromDefinition(defs[i]) : null;

    /// <summary>Puts <paramref name="binding"/> in use for its axis; false when no such axis is defined.</summary>
    public bool SetBinding(AxisBinding binding)
    {
        if (!index.TryGetValue(binding.Axis, out var i)) return false;
        bindings[i] = binding;
        return true;
    }

    /// <summary>Forces an axis to rest (a scene change, a pause).</summary>
    public void ResetAll()
    {
        for (var i = 0; i < values.Count; i++) values[i] = ramps[i] = 0f;
    }

    /// <summary>Steps every axis. Never throws: an axis whose step fails or gives no finite number (a binding
    /// changed at run time to something odd) rests at 0, logged once, and the other axes go on.</summary>
    internal void Update(float dt)
    {
        for (var i = 0; i < defs.Count; i++)
        {
            try
            {
                var ramp = Step(defs[i], bindings[i], ramps[i], dt);
                var value = bindings[i].Shape(ramp);
                if (float.IsFinite(ramp) && float.IsFinite(value))
                {
                    ramps[i] = ramp;
                    values[i] = value;
                    continue;
                }
                Fail(i, "it gave a value that is not a finite number");
            }
            catch (Exception ex)
            {
                Fail(i, $"{ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void Fail(int i, string why)
    {
        ramps[i] = values[i] = 0f;
        if (failed.Add(defs[i].Name)) Logging.Log.Write($"Input axis {defs[i].Name} failed ({why}); it rests at 0.");
    }

    private float Step(AxisDefinition d, AxisBinding b, float value, float dt)
    {
        var target = 0f;
        if (AnyDigitalDown(b.Positive)) target += 1f;
        if (AnyDigitalDown(b.Negative)) target -= 1f;

        var analogue = Analogue(b.Positive, b.DeadZone) - Analogue(b.Negative, b.DeadZone);
        if (analogue != 0f) return Mathx.Clamp(analogue * b.Sensitivity, -1f, 1f);

        if (target == 0f) return Mathx.MoveTowards(value, 0f, d.Gravity * dt);
        if (d.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return Mathx.MoveTowards(value, target, d.Sensitivity * b.Sensitivity * dt);
    }

    /// <summary>The sum of the pad directions in <paramref name="sources"/>, each past the dead zone and rescaled to 0..1.</summary>
    private float Analogue(InputSource[] sources, float deadZone)
    {
        var sum = 0f;
        foreach (var s in sources)
        {
            if (!s.IsAnalogue) continue;
            var raw = input.GetGamepadAxis((GamepadAxis)s.Code) * s.Direction;
            if (raw > deadZone) sum += (raw - deadZone) / (1f - deadZone);
        }
        return sum;
    }

    private bool AnyDigitalDown(InputSource[] sources)
    {
        foreach (var s in sources)
            if (!s.IsAnalogue && s.IsDown(input)) return true;
        return false;
    }
}

using System.Globalization;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Ui;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Controls;

/// <summary>
/// The controls screen: every axis and action with the controls bound to each direction, rebound by
/// clicking a slot and pressing the new key, mouse button, pad button or stick direction (Esc cancels,
/// Backspace clears the slot); conflicts shown in red and named on the status line; sensitivity, dead zone,
/// response curve and inversion of the chosen axis; a live monitor of each axis; reset to defaults; and
/// the assists level. Every change is in use at once and kept in the settings store. While the screen is
/// up the aircraft is not flown and the other interfaces stand aside, so a key pressed here acts only here.
/// </summary>
public sealed partial class ControlsScreen : Component
{
    /// <summary>Keys the game keeps for itself, with what for: binding one is shown as a conflict.</summary>
    public static readonly IReadOnlyDictionary<Key, string> ReservedKeys = new Dictionary<Key, string>
    {
        [Key.Escape] = "Menu",
        [Key.F2] = "Frame time",
        [Key.F3] = "Physics view",
    };

    public static readonly Color ConflictColor = new(0.78f, 0.2f, 0.2f, 0.95f);

    /// <summary>The page shown and hidden (a full-screen backdrop holding the card).</summary>
    public GameObject? Page;

    public Label? SelectedLabel;
    public Slider? SensitivitySlider;
    public Slider? DeadZoneSlider;
    public Slider? CurveSlider;
    public Checkbox? InvertCheckbox;
    public Label? SensitivityValue;
    public Label? DeadZoneValue;
    public Label? CurveValue;
    public Label? StatusLabel;
    public Label? DeviceLabel;

    /// <summary>The assists buttons: off, light, full.</summary>
    public Button[] AssistButtons = [];

    /// <summary>Shown while waiting for the control to bind.</summary>
    public GameObject? CaptureOverlay;
    public Label? CaptureLabel;

    public Color SlotColor = Color.FromHex("#2B5876");
    public Color SelectedColor = Color.FromHex("#FFB020");
    public Color NameColor = Color.FromHex("#1B3A52");

    /// <summary>How far a pad axis must move from where it rested to be taken as the control to bind.</summary>
    public float StickCaptureTravel = 0.6f;

    private readonly List<ControlsRow> rows = [];
    private List<BindingConflict> conflicts = [];
    private int selected;
    private AircraftUserInput? input;
    private bool inputWasSuspended;
    private readonly List<GameObject> hiddenRoots = [];
    private InputDeviceKind shownDevice = (InputDeviceKind)(-1);
    private bool shownPad;

    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        GameObject.GetComponentsInChildren(rows, includeInactive: true);
        input = FindFirst<AircraftUserInput>();
        if (!IsOpen) Page?.SetActive(false);
        CaptureOverlay?.SetActive(false);
    }

    private InputAxes Axes => Host.Input.Axes;

    private ISettingsStore? Store => Host.Services.Find<ISettingsStore>();

    /// <summary>Shows the screen (also by the named message "OnControls").</summary>
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        if (rows.Count == 0) GameObject.GetComponentsInChildren(rows, includeInactive: true);
        input ??= FindFirst<AircraftUserInput>();
        if (input is not null)
        {
            inputWasSuspended = input.Suspended;
            input.Suspended = true;
        }
        HideOtherInterfaces();
        Page?.SetActive(true);
        CaptureOverlay?.SetActive(false);
        Refresh();
    }

    /// <summary>Hides the screen and gives the aircraft and the other interfaces back (also "OnControlsBack").</summary>
    public void Close()
    {
        if (!IsOpen) return;
        CancelCapture();
        IsOpen = false;
        Page?.SetActive(false);
        // The other interfaces come back once Escape is up: a window can report one press of it in two
        // frames, and the menus must not take the second as their own back.
        restorePending = true;
        RestoreWhenEscapeIsUp();
        if (input is not null) input.Suspended = inputWasSuspended;
        // Keys held while rebinding must not fly on once the screen is gone.
        Axes.ResetAll();
    }

    private bool restorePending;

    private void RestoreWhenEscapeIsUp()
    {
        if (!restorePending || Host.Input.GetKey(Key.Escape) || Host.Input.GetKeyDown(Key.Escape)) return;
        restorePending = false;
        foreach (var o in hiddenRoots) o.SetActive(true);
        hiddenRoots.Clear();
    }

    private void HideOtherInterfaces()
    {
        // Reopened before Escape came up: the roots still hidden are hidden again below.
        restorePending = false;
        foreach (var o in hiddenRoots) o.SetActive(true);
        hiddenRoots.Clear();
        var own = GameObject.GetComponentInParent<UiRoot>();
        var roots = new List<UiRoot>();
        Host.ActiveScene.FindAll(roots);
        foreach (var root in roots)
        {
            if (root == own || !root.GameObject.ActiveSelf) continue;
            root.GameObject.SetActive(false);
            hiddenRoots.Add(root.GameObject);
        }
    }

    private void OnControls() => Open();

    private void OnControlsBack() => Close();

    private ControlsRow? Selected => selected >= 0 && selected < rows.Count ? rows[selected] : null;

    private AxisBinding? BindingOf(ControlsRow row) => Axes.GetBinding(row.Axis);

    private void OnSelectAxis(GameObject button)
    {
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].NameButton?.GameObject == button) selected = i;
        Refresh();
    }

    private void Change(ControlsRow row, Action<AxisBinding> edit)
    {
        if (BindingOf(row) is not { } current) return;
        var b = current.Clone();
        edit(b);
        if (Store is { } store) BindingStore.Save(Axes, store, b);
        else Axes.SetBinding(b);
        Refresh();
    }

    // Slider positions map onto the tuning ranges: sensitivity on a log scale (the middle is 1), the dead
    // zone 0 to 0.5, the curve 1 (linear) to 3.
    internal static float SensitivityOf(float slider) => AxisBinding.MinSensitivity * MathF.Pow(AxisBinding.MaxSensitivity / AxisBinding.MinSensitivity, slider);

    internal static float SliderOfSensitivity(float s) => MathF.Log(s / AxisBinding.MinSensitivity) / MathF.Log(AxisBinding.MaxSensitivity / AxisBinding.MinSensitivity);

    internal static float DeadZoneOf(float slider) => MathF.Round(slider * 0.5f, 2);

    internal static float CurveOf(float slider) => MathF.Round(1f + slider * 2f, 2);

    private void OnSensitivity(float v)
    {
        if (Selected is { } row) Change(row, b => b.Sensitivity = MathF.Round(SensitivityOf(v), 2));
    }

    private void OnDeadZone(float v)
    {
        if (Selected is { } row) Change(row, b => b.DeadZone = DeadZoneOf(v));
    }

    private void OnCurve(float v)
    {
        if (Selected is { } row) Change(row, b => b.Curve = CurveOf(v));
    }

    private void OnInvert(bool v)
    {
        if (Selected is { } row) Change(row, b => b.Invert = v);
    }

    private void OnResetControls()
    {
        if (Store is { } store) BindingStore.ResetAll(Axes, store);
        else
            foreach (var d in Axes.Definitions) Axes.SetBinding(Axes.DefaultBinding(d.Name)!);
        Refresh();
    }

    private void OnAssistsOff() => ChooseAssists(AssistLevel.Off);

    private void OnAssistsLight() => ChooseAssists(AssistLevel.Light);

    private void OnAssistsFull() => ChooseAssists(AssistLevel.Full);

    private void ChooseAssists(AssistLevel level)
    {
        FindFirst<FlightAssists>()?.Choose(level);
        Refresh();
    }

    /// <summary>Brings every label, slot, slider and colour up to date with the bindings (after each change).</summary>
    public void Refresh()
    {
        conflicts = BindingConflicts.Find(Axes, ReservedKeys);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var b = BindingOf(row);
            if (row.NameButton is { } nb) nb.Color = i == selected ? SelectedColor : NameColor;
            ShowSlots(row.Positive, b?.Positive ?? []);
            ShowSlots(row.Negative, b?.Negative ?? []);
        }
        if (Selected is { } sel && BindingOf(sel) is { } binding)
        {
            SetText(SelectedLabel, sel.Axis);
            if (SensitivitySlider is not null) SensitivitySlider.Value = SliderOfSensitivity(binding.Sensitivity);
            if (DeadZoneSlider is not null) DeadZoneSlider.Value = binding.DeadZone / 0.5f;
            if (CurveSlider is not null) CurveSlider.Value = (binding.Curve - 1f) / 2f;
            if (InvertCheckbox is not null) InvertCheckbox.Value = binding.Invert;
            SetText(SensitivityValue, binding.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "×");
            SetText(DeadZoneValue, (binding.DeadZone * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");
            SetText(CurveValue, binding.Curve.ToString("0.0", CultureInfo.InvariantCulture));
        }
        var level = FindFirst<FlightAssists>()?.Level;
        for (var i = 0; i < AssistButtons.Length; i++)
            AssistButtons[i].Color = level is { } l && (int)l == i ? SelectedColor : SlotColor;
        SetText(StatusLabel, StatusText());
    }

    private void ShowSlots(Button[] slots, InputSource[] sources)
    {
        for (var j = 0; j < slots.Length; j++)
        {
            var slot = slots[j];
            var has = j < sources.Length;
            slot.Color = has && BindingConflicts.Involves(conflicts, sources[j]) ? ConflictColor : SlotColor;
            SetText(slot.GameObject.GetComponentInChildren<Label>(), has ? SlotText(sources[j]) : "–");
        }
    }

    // Beside the keys a pad's face buttons need their device named: "B" could be either.
    internal static string SlotText(InputSource s) => s.Kind == InputSourceKind.PadButton ? "Pad " + InputLabels.Of(s) : InputLabels.Of(s);

    private string StatusText()
    {
        if (conflicts.Count == 0) return "";
        var c = conflicts[0];
        var more = conflicts.Count > 1 ? $" (and {conflicts.Count - 1} more)" : "";
        return $"[FFB020]{SlotText(c.Source)}[FFFFFF] is used by {Use(c.First)} and {Use(c.Second)}{more}";
    }

    // "Roll+" reads as "Roll +"; a reserved key's use is already a name.
    private static string Use(string use) => use.Length > 1 && use[^1] is '+' or '-' ? use[..^1] + " " + (use[^1] == '+' ? "+" : "–") : use;

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            RestoreWhenEscapeIsUp();
            return;
        }
        if (capture is not null) Capture();
        else if (Host.Input.GetKeyDown(Key.Escape)) Close();
        if (!IsOpen) return;
        UpdateMonitors();
        UpdateDevice();
    }

    private void UpdateMonitors()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.MonitorFill is not { } fill) continue;
            var v = Math.Clamp(Axes.Get(row.Axis), -1f, 1f);
            var w = MathF.Abs(v) * row.MonitorHalfWidth;
            fill.Width = w;
            fill.Transform.LocalPosition = new Vector3(MathF.Sign(v) * w * 0.5f, 0f, 0f);
        }
    }

    private void UpdateDevice()
    {
        var device = Host.Input.ActiveDevice;
        var pad = Host.Input.GamepadConnected;
        if (device == shownDevice && pad == shownPad) return;
        shownDevice = device;
        shownPad = pad;
        var name = device switch { InputDeviceKind.Gamepad => "Gamepad", InputDeviceKind.Touch => "Touch", _ => "Keyboard and mouse" };
        SetText(DeviceLabel, $"In use: {name}" + (pad ? "  ·  gamepad connected" : "  ·  no gamepad"));
    }
}

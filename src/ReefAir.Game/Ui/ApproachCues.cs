using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.Assists;

namespace ReefAir.Game.Ui;

/// <summary>
/// The assists' approach cues on the in-flight screen: a blinking gear-down reminder that names the control
/// to press on the device in use, and a glide-path scale whose marker shows how far above (marker up) or
/// below the path the aircraft is. Shown only while the assists say so; every reference is optional.
/// </summary>
public sealed class ApproachCues : Component
{
    public Label? GearReminder;

    /// <summary>The glide-path group, shown on final.</summary>
    public GameObject? GlidePath;

    /// <summary>The marker that moves up and down the scale.</summary>
    public Widget? GlidePathMarker;

    /// <summary>Degrees off the path at the ends of the scale.</summary>
    public float FullScale = 1.5f;

    /// <summary>Interface units from the centre to an end of the scale.</summary>
    public float MarkerTravel = 70f;

    public string ReminderText = "GEAR DOWN";

    private FlightAssists? assists;
    private float blink;
    private Color reminderColor = FlightParamsIndicators.WarningColor;
    private InputDeviceKind hintDevice = (InputDeviceKind)(-1);
    private AxisBinding? hintBinding;
    // The reminder's text for each kind of device, written for the gear binding in hintBinding.
    private readonly string?[] reminderTexts = new string?[(int)InputDeviceKind.Touch + 1];
    private Color markerOnPath = Color.White;

    protected override void Start()
    {
        assists = FindFirst<FlightAssists>();
        if (GearReminder is not null)
        {
            reminderColor = GearReminder.Color;
            GearReminder.Enabled = false;
            UpdateReminderText();
        }
        if (GlidePathMarker is not null) markerOnPath = GlidePathMarker.Color;
        GlidePath?.SetActive(false);
    }

    protected override void Update()
    {
        blink = (blink + 2f * Time.DeltaTime) % 1f;
        Show(assists?.GearReminderShowing ?? false, assists?.GlidePath ?? default);
    }

    /// <summary>Puts the cues in the given state (each frame from the assists; tests directly).</summary>
    public void Show(bool gearReminder, GlidePath glide)
    {
        var showReminder = gearReminder;

        if (GearReminder is not null)
        {
            if (GearReminder.Enabled != showReminder) GearReminder.Enabled = showReminder;
            if (showReminder)
            {
                UpdateReminderText();
                GearReminder.Color = reminderColor with { A = blink < 0.5f ? 1f : 0.45f };
            }
        }

        if (GlidePath is not null && GlidePath.ActiveSelf != glide.OnFinal) GlidePath.SetActive(glide.OnFinal);
        if (glide.OnFinal && GlidePathMarker is not null)
        {
            var off = FullScale > 0f ? Math.Clamp(glide.AngleError / FullScale, -1f, 1f) : 0f;
            GlidePathMarker.Transform.LocalPosition = new Vector3(0f, off * MarkerTravel, 0f);
            // On the path within a fifth of the scale: the marker keeps its colour; off it, the warning amber.
            GlidePathMarker.Color = MathF.Abs(off) < 0.2f ? markerOnPath : FlightParamsIndicators.WarningColor;
        }
    }

    // The text changes only with the device in use or the gear binding. The texts for every device are
    // written at start and again only when the binding changes, so neither a steady frame nor a switch
    // between keys and pad in flight builds a string.
    private void UpdateReminderText()
    {
        var device = Host.Input.ActiveDevice;
        var binding = Host.Input.Axes.GetBinding("Gear");
        if (device == hintDevice && ReferenceEquals(binding, hintBinding)) return;
        if (!ReferenceEquals(binding, hintBinding))
        {
            hintBinding = binding;
            for (var d = 0; d < reminderTexts.Length; d++) reminderTexts[d] = ReminderTextFor(binding, (InputDeviceKind)d);
        }
        hintDevice = device;
        GearReminder!.Text = (uint)device < (uint)reminderTexts.Length ? reminderTexts[(int)device]! : ReminderTextFor(binding, device);
    }

    private string ReminderTextFor(AxisBinding? binding, InputDeviceKind device)
    {
        var control = binding is null ? null : InputLabels.HintFor(binding, true, device);
        return control is { } c ? $"{ReminderText} – press {InputLabels.Of(c)}"
            : device == InputDeviceKind.Touch ? ReminderText + " – tap GEAR" : ReminderText;
    }
}

namespace ReefAir.Game.Ui;

/// <summary>The graphics options a kind of device starts with (scene data); <see cref="Name"/> is searched for
/// in the device model's name for the listed mobile models.</summary>
public sealed record DeviceQualityDefaults
{
    public string Name { get; init; } = "";

    public bool LimitFrameRateAt40 { get; init; } = true;

    public bool Shadows { get; init; }

    public bool TerrainBumpmap { get; init; } = true;

    public int TerrainQualityLevel { get; init; } = 4;

    /// <summary>
    /// The defaults of this device: <paramref name="desktop"/> on a desktop build; otherwise the first of
    /// <paramref name="devices"/> whose name occurs in <paramref name="model"/> (case-sensitive), else
    /// <paramref name="mobile"/>. An entry with an empty name matches nothing: an empty text occurs in every
    /// name, so it would silently take over every unlisted device.
    /// </summary>
    public static DeviceQualityDefaults Choose(bool isDesktop, string model, DeviceQualityDefaults? desktop, DeviceQualityDefaults? mobile, IReadOnlyList<DeviceQualityDefaults?> devices)
    {
        if (isDesktop) return desktop ?? new DeviceQualityDefaults();
        for (var i = 0; i < devices.Count; i++)
            if (devices[i] is { Name.Length: > 0 } d && model.Contains(d.Name, StringComparison.Ordinal)) return d;
        return mobile ?? new DeviceQualityDefaults();
    }
}

using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>
/// A desktop tool for promotional pictures (photo mode): at start it switches the scene's lights off and
/// the ambient light to white, so everything shows its flat colours; C saves "ReefAir07.png" at four
/// times the screen size into <see cref="Folder"/>, and V brings the lights and the ambient light back.
/// The component is disabled in the scene files; the executable's photo-mode option enables it.
/// </summary>
public sealed class CaptureCamera : Component
{
    public const string FileName = "ReefAir07.png";
    public const int SuperSize = 4;

    public Light? MainLight;
    public Light? AuxLight;

    private Color ambient;

    /// <summary>Where the pictures go: set by the executable (the screenshots folder under the data folder).</summary>
    public string Folder { get; set; } = "";

    public string FilePath => Path.Combine(Folder, FileName);

    protected override void Start()
    {
        if (AuxLight is not null) AuxLight.Enabled = false;
        if (MainLight is not null) MainLight.Enabled = false;
        var settings = GameObject.Scene.RenderSettings;
        ambient = settings.AmbientColor;
        settings.AmbientColor = Color.White;
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.C)) Capture();
        if (input.GetKeyDown(Key.V))
        {
            if (AuxLight is not null) AuxLight.Enabled = true;
            if (MainLight is not null) MainLight.Enabled = true;
            GameObject.Scene.RenderSettings.AmbientColor = ambient;
        }
    }

    private void Capture()
    {
        try
        {
            if (Folder.Length > 0) Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Screen not captured: {ex.Message}");
            return;
        }
        // A picture that could not be drawn or written is said so, not reported as captured.
        if (Host.Renderer.SaveScreenshot(Host, FilePath, SuperSize)) Log.Write("Screen Captured");
        else Log.Write($"Screen not captured: {FilePath} could not be written");
    }
}

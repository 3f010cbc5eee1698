using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.CrossPromo;

/// <summary>Sets normal game speed and the scene's ambient light at start, and refreshes the banners every 5 seconds (without a log line).</summary>
public sealed class MANAGER : Component
{
    /// <summary>The ambient light colour applied at start.</summary>
#pragma warning disable IDE1006 // the setting keeps its given name
    public Color light_color = new(0f, 0f, 0f, 0f);
#pragma warning restore IDE1006

    protected override void Start()
    {
        InvokeRepeating(nameof(CHECK), BannerRefresh.Period, BannerRefresh.Period);
        Time.TimeScale = 1f;
        GameObject.Scene.RenderSettings.AmbientColor = light_color;
    }

    public void CHECK() => BannerRefresh.ResetBoth(Host);
}

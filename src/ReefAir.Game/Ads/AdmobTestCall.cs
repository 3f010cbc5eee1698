using ReefAir.Engine;
using ReefAir.Engine.Logging;

namespace ReefAir.Game.Ads;

/// <summary>
/// The ads test scene's calls: each public operation, bound to a test button, calls the host's wrapper
/// (and does nothing when there is none); <see cref="SceneLoad"/> loads the scene named in
/// <see cref="sceneToLoad"/>, to check that the wrapper and its ads survive the change.
/// </summary>
public sealed class AdmobTestCall : Component
{
#pragma warning disable IDE1006 // scene value names as the scene files use them
    /// <summary>Name of the scene <see cref="SceneLoad"/> loads.</summary>
    public string sceneToLoad = "";

    /// <summary>The object where the ads show in the test scene (no operation reads it).</summary>
    public GameObject? AdShow;
#pragma warning restore IDE1006

    private AdmobManager? Ads => AdmobManager.GetInstance(Host);

    public void LoadInterstitial() => Ads?.RequestInterstitial(false);

    public void ShowInterstitial() => Ads?.ShowInterstitial();

    public void LoadBanner() => Ads?.RequestBanner();

    public void ShowBanner() => Ads?.ShowBannerAd();

    public void HideBanner() => Ads?.HideBannerAd();

    public void DestroyBanner() => Ads?.DestroyBannerAd();

    public void ShowRewardedVideo() => Ads?.ShowRewardBasedVideo();

    public void LoadRewardedBasedVideo() => Ads?.RequestRewardedVideo();

    public void SceneLoad()
    {
        var index = Host.SceneIndexOf(sceneToLoad);
        if (index < 0) Log.Write($"There is no scene named '{sceneToLoad}' to load.");
        else Host.LoadScene(index);
    }
}

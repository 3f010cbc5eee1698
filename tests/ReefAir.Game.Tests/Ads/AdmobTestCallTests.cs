/*
 * Checks that AdmobTestCall passes its operations on to the one AdmobManager kept across scene
 * loads. The first test sends each operation by name and looks for the matching line in the fake
 * SDK's call list; the second follows SceneLoad through a known and an unknown scene name.
 */
using ReefAir.Engine.Logging;
using ReefAir.Game.Ads;

namespace ReefAir.Game.Tests.Ads;

/// <summary>The test panel's calls reach the wrapper; the scene call loads the named scene.</summary>
public class AdmobTestCallTests
{
    public static TheoryData<string, string> Operations => new()
    {
        { nameof(AdmobTestCall.LoadInterstitial), $"Interstitial.LoadAd {AdsRig.AndroidInterstitial}" },
        { nameof(AdmobTestCall.LoadBanner), $"Banner.LoadAd {AdsRig.AndroidBanner}" },
        { nameof(AdmobTestCall.ShowBanner), $"Banner.Show {AdsRig.AndroidBanner}" },
        { nameof(AdmobTestCall.HideBanner), $"Banner.Hide {AdsRig.AndroidBanner}" },
        { nameof(AdmobTestCall.DestroyBanner), $"Banner.Destroy {AdsRig.AndroidBanner}" },
        { nameof(AdmobTestCall.LoadRewardedBasedVideo), $"RewardBasedVideo.LoadAd {AdsRig.AndroidRewarded}" },
        { nameof(AdmobTestCall.ShowRewardedVideo), "RewardBasedVideo.Show" },
        { nameof(AdmobTestCall.ShowInterstitial), $"Interstitial.Show {AdsRig.AndroidInterstitial}" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_test_button_calls_the_wrapper(string operation, string sdkCall)
    {
        // Loading at start gives show, hide and destroy a banner and an interstitial to act on.
        using var rig = new AdsRig(loadBannerInStart: true);
        AdmobTestCall calls = null!;
        rig.T.Load(s => calls = s.CreateObject("Test Calls").AddComponent<AdmobTestCall>());
        // The manager does not show an ad that has not loaded, so both are marked ready by hand.
        rig.Sdk.LastInterstitial!.Loaded = true;
        rig.Sdk.Video.Loaded = true;
        // Start has already recorded the same two load lines; without clearing them, LoadBanner
        // and LoadInterstitial would pass even if they did nothing.
        rig.Sdk.Calls.Clear();
        calls.GameObject.SendMessage(operation);
        Assert.Contains(sdkCall, rig.Sdk.Calls);
    }

    [Fact]
    public void The_scene_call_loads_the_named_scene_and_an_unknown_name_is_logged()
    {
        using var rig = new AdsRig();
        var host = rig.T.Host;
        host.AddScene("first", (_, s) => { s.CreateObject("Calls").AddComponent<AdmobTestCall>().sceneToLoad = "second"; return true; });
        host.AddScene("second", (_, s) => { s.CreateObject("Calls").AddComponent<AdmobTestCall>().sceneToLoad = "nowhere"; return true; });
        host.LoadScene(0);
        host.FindFirst<AdmobTestCall>()!.SceneLoad();
        Assert.Equal("second", host.ActiveScene.Name);
        Assert.Same(rig.Manager, AdmobManager.GetInstance(host));
        using var log = Log.StartCapture();
        // The component is looked up again because the one in the scene now active names "nowhere"
        // as its target. A failed load must leave that scene in place.
        host.FindFirst<AdmobTestCall>()!.SceneLoad();
        Assert.Equal(["There is no scene named 'nowhere' to load."], log.Lines);
        Assert.Equal("second", host.ActiveScene.Name);
    }
}

using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Shows one banner of the manager's main or backscreen list in the texture widget on the same object, swaps it
/// after each new selection, and opens the banner's store page when its button is pressed. A display notices a
/// new selection in the first frame after its list became ready and shows the new image in the frame after
/// that; meanwhile the previous image stays.
/// </summary>
public sealed class XPB_Handler : Component
{
    /// <summary>1-based position of the banner in its list.</summary>
    public int bannerID;

    /// <summary>Show a banner of the backscreen list instead of the main list.</summary>
    public bool backscreen_ad;

    public bool textureSet;

    /// <summary>Seconds since the app started when this display last took notice of a new selection.</summary>
    public float LastUpdated;

    /// <summary>The texture widget on the same object; it starts hidden and is shown with the first image.</summary>
    public UiTexture? XPB_texture;

    protected override void Awake() => XPB_texture ??= GameObject.GetComponent<UiTexture>();

    protected override void Start()
    {
        if (!textureSet) LoadTexture();
    }

    protected override void Update()
    {
        if (!textureSet) LoadTexture();
        if (XPB_Manager.Instance(Host) is not { } manager) return;
        if (!backscreen_ad)
        {
            if (LastUpdated <= manager.MainLastUpdated)
            {
                LastUpdated = Time.RealtimeSinceStartup;
                Log.Write("Checking XPB LastUpdated " + LastUpdated);
                textureSet = false;
            }
        }
        else if (LastUpdated <= manager.BackscreenLastUpdated)
        {
            LastUpdated = Time.RealtimeSinceStartup;
            textureSet = false;
        }
    }

    /// <summary>Bound to the banner's button: opens the store page of the game shown, once its list is ready.</summary>
    public void FncBtnPress()
    {
        Log.Write(GameObject.Name + ": I am clicked.");
        if (XPB_Manager.Instance(Host) is not { } manager || !IsReady(manager)) return;
        var address = manager.GetAdURL(bannerID, backscreen_ad);
        if (address.Length == 0) return;
        if (Host.Services.Find<IStoreOpener>() is { } opener) opener.Open(address);
        else Log.Write("No store opener on this platform: " + address);
    }

    private void LoadTexture()
    {
        if (XPB_Manager.Instance(Host) is not { } manager || !IsReady(manager)) return;
        // A 0 × 0 placeholder (an image that was not loaded) is no image to show.
        if (manager.GetAdTexture(bannerID, backscreen_ad) is not { Width: > 0, Height: > 0 }) return;
        Texture? image = manager.GetAdTexture(bannerID, backscreen_ad);
        if (XPB_texture is not null) XPB_texture.Texture = image;
        textureSet = true;
        Log.Write("Checking XPB LOAD ");
        if (XPB_texture is not null) XPB_texture.Enabled = true;
    }

    private bool IsReady(XPB_Manager manager) => backscreen_ad ? manager.Backscreen_XPBReady : manager.Main_XPBReady;
}

using ReefAir.Engine;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Keeps a card of banners out of sight until one of its banners has a picture, then fades it in: with no
/// feed (offline, no server) an empty "More Games" card of blank frames only looks broken. Once shown it
/// stays, because the lists are chosen again every few seconds and are briefly not ready in between.
/// While hidden its buttons take no presses, so an invisible banner cannot open a store page.
/// </summary>
public sealed class PromoCardReveal : Component
{
    /// <summary>Seconds the card takes to fade in once a banner has its picture.</summary>
    public float FadeSeconds = 0.3f;

    private readonly List<XPB_Handler> banners = [];
    private readonly List<Button> buttons = [];
    private Widget? card;
    private float cardAlpha = 1f;
    private float shown;
    private bool revealed;

    /// <summary>Whether a banner of the card has had a picture to show.</summary>
    public bool Revealed => revealed;

    protected override void Start()
    {
        // The banners are children placed by the menus' data, so they are looked up once the scene is whole.
        card = GetComponent<Widget>();
        if (card is not null) cardAlpha = card.Color.A;
        GameObject.GetComponentsInChildren(banners, includeInactive: true);
        GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        Apply();
    }

    protected override void Update()
    {
        if (!revealed)
        {
            for (var i = 0; i < banners.Count && !revealed; i++)
                revealed = banners[i].XPB_texture is { Enabled: true, Texture: { Width: > 0, Height: > 0 } };
            if (!revealed) return;
        }
        if (shown >= 1f) return;
        shown = FadeSeconds > 0f ? MathF.Min(1f, shown + Time.UnscaledDeltaTime / FadeSeconds) : 1f;
        Apply();
    }

    private void Apply()
    {
        if (card is not null) card.Color = card.Color.WithAlpha(cardAlpha * shown);
        for (var i = 0; i < buttons.Count; i++) buttons[i].Enabled = revealed;
    }
}

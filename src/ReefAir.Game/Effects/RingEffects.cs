using ReefAir.Engine;
using ReefAir.Engine.Particles;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Effects;

/// <summary>
/// Makes a collected ring felt besides its chime (which the route manager plays): a burst of sparks in the
/// ring's own colour flying out in its plane, and a brief flash of that colour over the whole picture.
/// </summary>
public sealed class RingEffects : Component, IOverlay
{
    public ParticleSystem? Particles;
    public ParticleBurst? Sparks;

    /// <summary>Peak opacity of the flash and its length, seconds of game time.</summary>
    public float FlashAlpha = 0.3f;
    public float FlashSeconds = 0.35f;

    /// <summary>The sparks' and the flash's colour for a ring without a coloured look.</summary>
    public Color DefaultColor = Color.FromHex("#FFB020");

    private FlightRoutesManager? routes;
    private readonly Action<RingJudged> onRingJudged;
    private float flashLeft;
    private Color flashColor;

    public RingEffects() => onRingJudged = OnRingJudged;

    public int DrawOrder => 90;

    /// <summary>The flash's opacity now (0 when none shows).</summary>
    public float FlashOpacity => flashLeft > 0f ? FlashAlpha * (flashLeft / FlashSeconds) : 0f;

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable() => Host.Rendering.RemoveOverlay(this);

    protected override void Start()
    {
        Particles ??= GetComponent<ParticleSystem>();
        routes = FindFirst<FlightRoutesManager>();
        if (routes is not null) routes.RingJudgedEvent += onRingJudged;
    }

    protected override void OnDestroy()
    {
        if (routes is not null) routes.RingJudgedEvent -= onRingJudged;
    }

    protected override void Update()
    {
        if (flashLeft > 0f) flashLeft -= Time.DeltaTime;
    }

    private void OnRingJudged(RingJudged judged)
    {
        if (!judged.Collected) return;
        var colour = RingColour(judged.Ring);
        flashColor = colour;
        flashLeft = FlashSeconds;
        if (Particles is not null && Sparks is not null)
            Particles.Emit(Sparks, judged.Ring.Transform.Position, judged.Ring.Transform.Forward, tint: colour);
    }

    private Color RingColour(FlightCheckpoint ring)
    {
        var look = ring.GetComponent<RingLook>();
        return look?.ActiveMaterial?.Color ?? DefaultColor;
    }

    public void Draw(ICanvas canvas)
    {
        var a = FlashOpacity;
        if (a <= 0f) return;
        canvas.FillRectangle(new RectF(0, 0, canvas.Width, canvas.Height), flashColor.WithAlpha(a));
    }
}

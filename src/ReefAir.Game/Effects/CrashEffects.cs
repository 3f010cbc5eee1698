using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Particles;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Effects;

/// <summary>
/// Shows and sounds a crash: at the strike a burst of smoke, debris and dust (or spray and mist on the sea),
/// a jolt of the chase camera and an impact sound; after a crash on land the wreck goes on smoking for a
/// while. Watches the aircraft's crash count, so it needs no message and reacts to every kind of crash,
/// a strike or the flight ended far out at sea. The bursts are scene data.
/// </summary>
public sealed class CrashEffects : Component
{
    public ParticleSystem? Particles;
    public AircraftController? Aircraft;
    public SmoothFollow? ChaseCamera;

    public ParticleBurst? Smoke;
    public ParticleBurst? Debris;
    public ParticleBurst? Dust;
    public ParticleBurst? Spray;
    public ParticleBurst? Mist;

    /// <summary>A few particles of this, every <see cref="TrailInterval"/> s for <see cref="TrailSeconds"/>, rise from a wreck on land.</summary>
    public ParticleBurst? WreckSmoke;
    public float TrailSeconds = 6f;
    public float TrailInterval = 0.12f;

    public AudioClip? ImpactClip;
    public AudioClip? SplashClip;
    public float Volume = 0.9f;

    public float ShakeAmplitude = 0.6f;
    public float ShakeSeconds = 0.8f;

    private int seenCrash;
    private int waterLayer = -1;
    private float trailLeft;
    private float trailClock;

    /// <summary>True when the last crash was on the water (for tests and the instruments).</summary>
    public bool LastOnWater { get; private set; }

    protected override void Start()
    {
        Particles ??= GetComponent<ParticleSystem>();
        Aircraft ??= FindFirst<AircraftController>();
        ChaseCamera ??= FindFirst<SmoothFollow>();
        seenCrash = Aircraft?.CrashCount ?? 0;
        waterLayer = Host.Layers.NameToLayer("Water");
    }

    protected override void Update()
    {
        var a = Aircraft;
        if (a is null) return;
        if (a.CrashCount != seenCrash)
        {
            seenCrash = a.CrashCount;
            OnCrash(a);
        }
        if (trailLeft > 0f && a.Crashed) Trail(a);
        else trailLeft = 0f;
    }

    private void OnCrash(AircraftController a)
    {
        var at = a.CrashPoint;
        var speed = a.CrashSpeed;
        // A harder strike throws more: from half the bursts at a gentle touch to all of them at 300 km/h.
        var strength = Math.Clamp(speed / 83f, 0.5f, 1f);
        var velocity = a.Body?.Velocity ?? Vector3.Zero;
        LastOnWater = a.CrashLayer == waterLayer && waterLayer >= 0;
        var p = Particles;
        if (LastOnWater)
        {
            Burst(p, Spray, at, velocity, strength);
            Burst(p, Mist, at, velocity, strength);
            Play(SplashClip);
        }
        else
        {
            Burst(p, Smoke, at, velocity, strength);
            Burst(p, Debris, at, velocity, strength);
            if (a.CrashLayer >= 0) Burst(p, Dust, at, velocity, strength);
            Play(ImpactClip);
            trailLeft = TrailSeconds;
            trailClock = 0f;
        }
        ChaseCamera?.Shake(ShakeAmplitude * strength, ShakeSeconds);
    }

    private void Trail(AircraftController a)
    {
        trailLeft -= Time.DeltaTime;
        trailClock += Time.DeltaTime;
        if (trailClock < TrailInterval || Particles is null || WreckSmoke is null) return;
        trailClock -= TrailInterval;
        Particles.Emit(WreckSmoke, a.Transform.Position, Vector3.UnitY);
    }

    private static void Burst(ParticleSystem? p, ParticleBurst? burst, Vector3 at, Vector3 velocity, float strength)
    {
        if (p is null || burst is null) return;
        p.Emit(burst, at, Vector3.UnitY, velocity, count: (int)MathF.Ceiling(burst.Count * strength));
    }

    // Heard at full strength: the listener rides the chase camera a few metres from the strike anyway.
    private void Play(AudioClip? clip)
    {
        if (clip is not null) Host.Audio.PlayOneShot2D(clip, Volume);
    }
}

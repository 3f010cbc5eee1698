/*
 * Creates three audio sources on the aircraft's own object when it wakes, then retunes the two
 * looping ones each frame from the flight state. Engine tone follows the thrust that the flight
 * model last computed, while wind follows the rigid body's velocity. The gear source stays out of
 * the frame update and plays only on request.
 */
using ReefAir.Engine;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;
using ReefAir.Engine.SceneData;

namespace ReefAir.Game.Flight;

/// <summary>
/// The aircraft's three positional sounds: an engine loop whose rate and volume follow the thrust, a wind
/// loop that follows the airspeed, and a gear one-shot for each gear movement (reached by name).
/// </summary>
public sealed class AircraftSounds : Component
{
    [SceneField] private AudioClip? engineSound;
    [SceneField] private float engineMinThrottlePitch = 0.4f;
    [SceneField] private float engineMaxThrottlePitch = 2f;
    [SceneField] private float engineMasterVolume = 0.5f;
    [SceneField] private float engineMinDist = 50f;
    [SceneField] private float engineMaxDist = 1000f;
    [SceneField] private AudioClip? windSound;
    [SceneField] private float windMinPitch = 0.2f;
    [SceneField] private float windMaxPitch = 0.6f;
    /// <summary>
    /// In m/s, as it is compared with the body's velocity; unlike the flight model's tuned speeds
    /// it gets no km/h conversion. The default 100 is 360 km/h.
    /// </summary>
    [SceneField] private float windMaxSpeed = 100f;
    [SceneField] private float windMasterVolume = 0.5f;
    [SceneField] private float windMinDist = 50f;
    [SceneField] private float windMaxDist = 100f;
    [SceneField] private AudioClip? gearSound;
    [SceneField] private float gearMasterVolume = 0.5f;
    [SceneField] private float gearMinDist = 50f;
    [SceneField] private float gearMaxDist = 100f;

    private AudioSource? engineSoundSource;
    private AudioSource? windSoundSource;
    private AudioSource? gearSoundSource;
    private AircraftController? aircraft;
    private Rigidbody? body;

    internal AudioSource? EngineSource => engineSoundSource;

    internal AudioSource? WindSource => windSoundSource;

    internal AudioSource? GearSource => gearSoundSource;

    protected override void Awake()
    {
        aircraft = GetComponent<AircraftController>();
        body = GetComponent<Rigidbody>();

        // Both loops start at volume 0 and run silently until the first update sets their levels;
        // without an aircraft controller they stay silent.
        engineSoundSource = GameObject.AddComponent<AudioSource>();
        engineSoundSource.Clip = engineSound;
        engineSoundSource.Loop = true;
        // With no Doppler shift, the engine's pitch depends on thrust alone, however fast the
        // aircraft passes the listener.
        engineSoundSource.DopplerLevel = 0f;
        engineSoundSource.MinDistance = engineMinDist;
        engineSoundSource.MaxDistance = engineMaxDist;
        engineSoundSource.Volume = 0f;
        engineSoundSource.Play();

        windSoundSource = GameObject.AddComponent<AudioSource>();
        windSoundSource.Clip = windSound;
        windSoundSource.Loop = true;
        windSoundSource.MinDistance = windMinDist;
        windSoundSource.MaxDistance = windMaxDist;
        windSoundSource.Volume = 0f;
        windSoundSource.Play();

        gearSoundSource = GameObject.AddComponent<AudioSource>();
        gearSoundSource.Clip = gearSound;
        gearSoundSource.Loop = false;
        gearSoundSource.MinDistance = gearMinDist;
        gearSoundSource.MaxDistance = gearMaxDist;
        // Copied once here, as are the distances, so later changes to these fields don't reach the
        // sources.
        gearSoundSource.Volume = gearMasterVolume;
    }

    protected override void Update()
    {
        if (aircraft is null || engineSoundSource is null || windSoundSource is null) return;
        var t = Mathx.InverseLerp(0f, aircraft.MaxEngineThrust, aircraft.EngineThrust);
        // Squaring holds the pitch low at small thrust: half thrust gives 0.4 + 0.25 × 1.6 = 0.8
        // with the defaults.
        engineSoundSource.Pitch = Mathx.Lerp(engineMinThrottlePitch, engineMaxThrottlePitch, t * t);
        // Runs from 0.2 to 1 times the master volume, so an idling engine remains audible: 0.1 at
        // no thrust, 0.5 at full.
        engineSoundSource.Volume = ((1f - t) * -0.8f + 1f) * engineMasterVolume;

        // Total speed in any direction, so a sideways or falling aircraft makes wind too; without
        // a body it is 0 and the wind is silent.
        var speed = body?.Velocity.Length() ?? 0f;
        var w = Mathx.InverseLerp(0f, windMaxSpeed, speed);
        windSoundSource.Pitch = windMinPitch + w * (windMaxPitch - windMinPitch);
        windSoundSource.Volume = w * windMasterVolume;
    }

    /// <summary>Plays the gear sound unless it is already playing (the gear message's receiver).</summary>
    private void PlayGearSound()
    {
        // A request during playback is dropped, not queued or restarted; before the source exists
        // it does nothing.
        if (gearSoundSource is { IsPlaying: false }) gearSoundSource.Play();
    }
}

using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Audio;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>The car's sounds: a looped engine whose pitch rises with speed, a knock at each crash and a bang when the race ends by a crash or the bomb.</summary>
public sealed class CarAudio : Component, IVehicleSounds
{
    public float idlePitch = 0.5f;
    public float topPitch = 1.8f;
    public AudioSource? engineSource;
    public AudioSource? effectsSource;

    private CarController? _car;
    private int _crashes;
    private bool _ended;

    protected override void Start()
    {
        _car = GetComponent<CarController>();
        float volume = Prefs.GetFloat(PrefKeys.FXVolume, 0.7f);
        engineSource = AddComponent<AudioSource>();
        engineSource.clip = GameClips.Engine;
        engineSource.loop = true;
        engineSource.spatialBlend = 0f;
        engineSource.volume = volume - 0.3f;
        engineSource.Play();
        effectsSource = AddComponent<AudioSource>();
        effectsSource.spatialBlend = 0f;
        effectsSource.volume = volume;
    }

    protected override void Update()
    {
        if (_car == null || engineSource == null) return;
        float t = _car.maxSpeed > 0f ? MathUtil.Clamp01(_car.currentSpeed / _car.maxSpeed) : 0f;
        engineSource.pitch = idlePitch + (topPitch - idlePitch) * t;
        if (_car.crashes != _crashes)
        {
            _crashes = _car.crashes;
            effectsSource?.PlayOneShot(GameClips.Collision);
        }
        if (!_ended && _car.race is { raceOver: true } race && race.endReason != RaceModeController.EndTimeUp)
        {
            _ended = true;
            effectsSource?.PlayOneShot(GameClips.Crash);
        }
    }

    /// <summary>The engine loop 0.3 under the effects volume (the engines' own rule), the other effects at it.</summary>
    public void SetEffectsVolume(float volume)
    {
        if (engineSource != null) engineSource.volume = volume - 0.3f;
        if (effectsSource != null) effectsSource.volume = volume;
    }
}

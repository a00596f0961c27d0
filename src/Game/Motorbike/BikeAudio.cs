using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Audio;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>The engine sound: a looped hum whose pitch rises with speed, at the sound-effect volume.</summary>
public sealed class BikeAudio : Component, IVehicleSounds
{
    public AudioClip? engineClip;
    public AudioSource? engineSource;
    public float idlePitch = 0.6f;
    public float topPitch = 2f;

    private BikeController? _bike;

    protected override void Start()
    {
        _bike = GetComponent<BikeController>();
        engineSource = AddComponent<AudioSource>();
        engineSource.clip = engineClip ?? GameClips.Engine;
        engineSource.loop = true;
        engineSource.spatialBlend = 0f;
        // The engine sits under the other effects, as it does after a respawn.
        engineSource.volume = Prefs.GetFloat(PrefKeys.FXVolume, 0.7f) - 0.3f;
        engineSource.Play();
    }

    protected override void Update()
    {
        if (engineSource == null || _bike == null) return;
        float t = _bike.maxSpeed > 0f ? MathUtil.Clamp01(_bike.currentSpeed / _bike.maxSpeed) : 0f;
        engineSource.pitch = idlePitch + (topPitch - idlePitch) * t;
    }

    /// <summary>The engines' own rule: their loop sits 0.3 under the effects volume.</summary>
    public void SetEffectsVolume(float volume)
    {
        if (engineSource != null) engineSource.volume = volume - 0.3f;
    }
}

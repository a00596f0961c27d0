namespace Slipstream.Game.Audio;

/// <summary>A vehicle's sounds as the effects volume sets them (the bike's, the car's), for the settings that change it mid-run.</summary>
public interface IVehicleSounds
{
    void SetEffectsVolume(float volume);
}

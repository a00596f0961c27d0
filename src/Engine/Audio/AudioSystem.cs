using Slipstream.Engine.Core;

namespace Slipstream.Engine.Audio;

/// <summary>Plays sources on a device: Raylib's in the window, a silent one where there is no device.</summary>
public interface IAudioDevice
{
    /// <summary>Mirrors the sources' state to real output once per frame.</summary>
    void Sync(AudioSystem audio);
}

/// <summary>No output; the sources' state still advances exactly as if they played.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Sync(AudioSystem audio) { }
}

/// <summary>Advances every source's playback and hands the result to the device.</summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();

    public AudioSystem(IAudioDevice device) => Device = device;

    public IAudioDevice Device { get; set; }
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener's master volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public override int Order => 100;

    public override void ComponentAdded(Component component)
    {
        if (component is AudioSource s) _sources.Add(s);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is AudioSource s) _sources.Remove(s);
    }

    public override void AfterLateUpdate(EngineRuntime runtime)
    {
        var dt = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.SceneObject.ActiveInHierarchy) s.Advance(dt);
        }
        Device.Sync(this);
    }
}

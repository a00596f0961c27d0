using Slipstream.Engine.Core;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Controls;

/// <summary>
/// The bindings one engine plays with: read from the store ("ControlBindings") the first time they are
/// asked for, replaced when the CONTROLS screen saves. A replay's engine reads them from the replay's
/// stored values, and rebinding inside a paused run is ridden again from the recorded keys, so a
/// replay keys its run exactly as it was played.
/// </summary>
public sealed class BindingsInUse
{
    private readonly EngineRuntime _runtime;

    private BindingsInUse(EngineRuntime runtime)
    {
        _runtime = runtime;
        Current = ControlBindings.Parse(runtime.Prefs.GetString(PrefKeys.ControlBindings), runtime.Log);
    }

    public ControlBindings Current { get; private set; }

    /// <summary>The bindings of <paramref name="runtime"/>, kept in its store (read from the stored values on first use).</summary>
    public static BindingsInUse Of(EngineRuntime runtime)
    {
        var existing = runtime.Shared.Get<BindingsInUse>();
        if (existing != null) return existing;
        var b = new BindingsInUse(runtime);
        runtime.Shared.Set(b);
        return b;
    }

    /// <summary>The bindings of <paramref name="runtime"/> now.</summary>
    public static ControlBindings In(EngineRuntime runtime) => Of(runtime).Current;

    /// <summary>Plays with <paramref name="bindings"/> from now on and stores them.</summary>
    public void Save(ControlBindings bindings)
    {
        Current = bindings.Clone();
        _runtime.Prefs.SetString(PrefKeys.ControlBindings, Current.Format());
    }
}

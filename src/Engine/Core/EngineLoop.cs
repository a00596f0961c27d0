/*
 * Drives a frame from input to scene switch, taking the component lists from ComponentLifecycle
 * and running component and system callbacks through CallbackGuard. Tick calls RunFixedSteps
 * before the starts and updates, and EndFrame last. Only the fixed-step remainder is carried in
 * this class from one frame to the next.
 */
namespace Slipstream.Engine.Core;

/// <summary>
/// One frame of the engine in its fixed order, and the fixed steps that catch up with game time.
/// The host decides when frames happen; this decides what happens inside one.
/// </summary>
internal sealed class EngineLoop
{
    // Keeps 0.02 s worth of accumulated float frames from missing a step by rounding.
    private const double FixedStepEpsilon = 1e-7;

    private readonly EngineRuntime _runtime;
    private readonly ComponentLifecycle _lifecycle;
    private readonly CallbackGuard _guard;
    /// <summary>
    /// Game seconds not yet spent on fixed steps; the epsilon can leave it a hair below zero.
    /// </summary>
    private double _fixedAccumulator;

    public EngineLoop(EngineRuntime runtime, ComponentLifecycle lifecycle, CallbackGuard guard)
    {
        _runtime = runtime;
        _lifecycle = lifecycle;
        _guard = guard;
    }

    /// <summary>See <see cref="EngineRuntime.Tick"/>.</summary>
    public void Tick(double unscaledSeconds)
    {
        var rt = _runtime;
        var systems = rt.SystemList;
        rt.Time.BeginFrame(unscaledSeconds);
        rt.Input.BeginFrame();
        rt.FrameStage = Replays.ReplayStage.FrameStart;
        rt.Recorder?.FrameBegun(rt);
        rt.Playback?.Apply(rt, Replays.ReplayStage.FrameStart);
        // Walked by index because a hook that adds a system would make a foreach throw.
        for (int i = 0; i < systems.Count; i++) _guard.Run(systems[i], SystemHook.AfterInput, rt);

        rt.FrameStage = Replays.ReplayStage.AfterInput;
        rt.Playback?.Apply(rt, Replays.ReplayStage.AfterInput);
        RunFixedSteps();
        _lifecycle.RunStarts();

        rt.FrameStage = Replays.ReplayStage.AfterUpdate;
        _guard.RunStarted<UpdateHook>(_lifecycle.Updaters);
        rt.Routines.ResumeAfterUpdate();
        rt.Playback?.Apply(rt, Replays.ReplayStage.AfterUpdate);
        for (int i = 0; i < systems.Count; i++) _guard.Run(systems[i], SystemHook.AfterUpdate, rt);

        _guard.RunStarted<LateUpdateHook>(_lifecycle.LateUpdaters);
        for (int i = 0; i < systems.Count; i++) _guard.Run(systems[i], SystemHook.AfterLateUpdate, rt);

        if (rt.RenderCallback is { } render) _guard.RunRender(render, rt);

        EndFrame();
    }

    private void RunFixedSteps()
    {
        var rt = _runtime;
        var step = rt.Time.FixedDeltaTime;
        _fixedAccumulator += rt.Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator + FixedStepEpsilon >= step && steps < EngineRuntime.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            // Paired with the exit in the finally block, so Time leaves fixed-step mode even if an
            // exception gets out.
            rt.Time.EnterFixedStep();
            try
            {
                _guard.RunStarted<FixedUpdateHook>(_lifecycle.FixedUpdaters);
                var systems = rt.SystemList;
                for (int i = 0; i < systems.Count; i++) _guard.Run(systems[i], SystemHook.FixedStep, rt, step);
            }
            finally { rt.Time.ExitFixedStep(); }
        }
        // With a 0.02 s step and a limit of 5, a 0.15 s frame runs five steps and drops the
        // remaining 0.05 s; a 0.11 s frame also runs five but keeps its 0.01 s.
        if (steps == EngineRuntime.MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = 0;
    }

    private void EndFrame()
    {
        var rt = _runtime;
        rt.Routines.ResumeEndOfFrame();
        // Comes after the end-of-frame routines, so whatever they destroy is removed in this same
        // frame.
        _lifecycle.FlushDestroyQueue();
        var systems = rt.SystemList;
        for (int i = 0; i < systems.Count; i++) _guard.Run(systems[i], SystemHook.EndOfFrame, rt);
        rt.Recorder?.FrameEnded(rt);
        rt.Playback?.FrameEnded(rt);
        rt.FrameStage = Replays.ReplayStage.BetweenFrames;
        rt.Prefs.FlushIfDirty();
        // Last, so the systems' EndOfFrame hooks, the recorder and the playback all finish this
        // frame before the scene changes.
        rt.Scenes.ApplyPendingSwitch();
    }

    /// <summary>Forgets the fixed-step time still owed (a scene switch starts clean).</summary>
    public void ResetFixedSteps() => _fixedAccumulator = 0;
}

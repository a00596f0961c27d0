namespace Slipstream.Engine.Core;

public sealed partial class EngineRuntime
{
    /// <summary>
    /// Runs one frame of <paramref name="unscaledSeconds"/> of real time, in this order:
    /// input; fixed steps (FixedUpdate, physics, physics reports); Start of new components;
    /// Update; routines and delayed calls; animation; LateUpdate; render; end of frame
    /// (end-of-frame routines, removal of destroyed objects, the store's flush, a scene switch).
    /// </summary>
    public void Tick(double unscaledSeconds)
    {
        Time.BeginFrame(unscaledSeconds);
        Input.BeginFrame();
        foreach (var s in _systems) SafeSystem(s, static (sys, rt) => sys.AfterInput(rt));

        RunFixedSteps();
        RunStarts();

        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception e) { ReportException(c, e); }
        }

        Routines.ResumeAfterUpdate();
        foreach (var s in _systems) SafeSystem(s, static (sys, rt) => sys.AfterUpdate(rt));

        n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception e) { ReportException(c, e); }
        }
        foreach (var s in _systems) SafeSystem(s, static (sys, rt) => sys.AfterLateUpdate(rt));

        if (RenderCallback != null)
        {
            try { RenderCallback(this); }
            catch (Exception e) { Log.Error($"Render failed: {e.GetType().Name}: {e.Message}"); }
        }

        EndFrame();
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        // The epsilon keeps 0.02 s worth of accumulated float frames from missing a step by rounding.
        while (_fixedAccumulator + 1e-7 >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.EnterFixedStep();
            try
            {
                int n = _fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _fixedUpdaters[i];
                    if (!c.Started || !c.IsActiveAndEnabled) continue;
                    try { c.FixedUpdate(); } catch (Exception e) { ReportException(c, e); }
                }
                foreach (var s in _systems)
                {
                    try { s.FixedStep(this, step); }
                    catch (Exception e) { Log.Error($"{s.GetType().Name} step failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
                }
            }
            finally { Time.ExitFixedStep(); }
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start may create objects whose components start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled || !c.Awoken) continue;
            c.Started = true;
            try { c.Start(); } catch (Exception e) { ReportException(c, e); }
        }
        _pendingStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    private void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        FlushDestroyQueue();
        foreach (var s in _systems) SafeSystem(s, static (sys, rt) => sys.EndOfFrame(rt));
        Prefs.FlushIfDirty();
        Scenes.ApplyPendingSwitch();
    }

    private void SafeSystem(EngineSystem s, Action<EngineSystem, EngineRuntime> hook)
    {
        try { hook(s, this); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds each (headless use).</summary>
    public void RunFrames(int frames, double step = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Tick(step);
    }

    /// <summary>Removes every object not kept across scenes (a scene switch).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var o in _objects.ToArray())
        {
            if (o.Transform.Parent != null) continue;
            if (!o.KeepAcrossScenes) Destroy(o);
        }
        FlushDestroyQueue();
        _fixedAccumulator = 0;
    }
}

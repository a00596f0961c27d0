using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Routines;

namespace Slipstream.Engine.Rendering;

/// <summary>A picture being decoded off the main thread; a stepped routine can wait for it (<c>yield return request</c>).</summary>
public sealed class PictureRequest : IWaitable
{
    internal PictureRequest(string name) => Name = name;

    public string Name { get; }

    /// <summary>The decode has ended and its result was handed over (at the start of a frame).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The picture, or null when the bytes were refused (the reason is in the log).</summary>
    public Picture? Picture { get; private set; }

    internal void Deliver(Picture? picture)
    {
        Picture = picture;
        IsDone = true;
    }
}

/// <summary>
/// Decodes outside pictures (downloads, cached downloads) on the thread pool, each within a time
/// budget of real time, and hands the results over at the start of a frame, with the decoder's log
/// lines, so a picture bomb never stalls the frame loop and a component only ever sees finished results.
/// </summary>
public sealed class PictureDecodes : EngineSystem
{
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(5);

    private readonly Log _log;
    private readonly List<Pending> _pending = new();

    private readonly record struct Pending(PictureRequest Request, Task<(Picture? Picture, RecordingLogSink Lines)> Work, Action<Picture?>? OnDone);

    public PictureDecodes(Log log) => _log = log;

    /// <summary>Right after the network's deliveries, so a download and its decode can finish in one frame's start.</summary>
    public override int Order => 1;

    /// <summary>The longest one decode may take before it is refused.</summary>
    public TimeSpan Budget { get; set; } = DefaultBudget;

    /// <summary>Decodes in flight or waiting to be handed over.</summary>
    public int Count => _pending.Count;

    /// <summary>Starts decoding <paramref name="bytes"/>; <paramref name="onDone"/> runs on the main thread when the result is handed over.</summary>
    public PictureRequest Decode(byte[] bytes, string name, Action<Picture?>? onDone = null)
    {
        var request = new PictureRequest(name);
        var budget = Budget;
        var work = Task.Run(() =>
        {
            var lines = new RecordingLogSink();
            using var limit = new CancellationTokenSource(budget);
            return (Picture.Decode(bytes, new Log(lines), name, limit.Token), lines);
        });
        _pending.Add(new Pending(request, work, onDone));
        return request;
    }

    /// <summary>Completes when every decode now in flight has ended (the next frame hands them over).</summary>
    public Task WhenFinished()
    {
        if (_pending.Count == 0) return Task.CompletedTask;
        var tasks = new Task[_pending.Count];
        for (int i = 0; i < tasks.Length; i++) tasks[i] = _pending[i].Work;
        return Task.WhenAll(tasks);
    }

    public override void AfterInput(EngineRuntime runtime)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Work.IsCompleted) continue;
            _pending.RemoveAt(i--);
            Picture? picture = null;
            if (p.Work.IsCompletedSuccessfully)
            {
                picture = p.Work.Result.Picture;
                foreach (var (level, message) in p.Work.Result.Lines.Lines) _log.Write(level, message);
            }
            else _log.Error($"Picture '{LogText.Escape(p.Request.Name)}' could not be decoded: {p.Work.Exception?.GetBaseException().Message}");
            p.Request.Deliver(picture);
            if (p.OnDone == null) continue;
            try { p.OnDone(picture); }
            catch (Exception e) { _log.Error($"Picture '{LogText.Escape(p.Request.Name)}' handler failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

namespace Slipstream.Engine.Core;

/// <summary>
/// The "moved by code" notice of one runtime: raised when code writes a watched transform or one of
/// its ancestors, once per transform until a watcher takes the move (see
/// <see cref="Transform.WatchMoves"/>). Systems that mirror transforms (physics) subscribe, so they
/// never poll standing objects and Core needs to know none of them.
/// </summary>
internal sealed class MovedByCodeNotice
{
    private Action<Transform>? _handlers;

    public void Subscribe(Action<Transform> handler) => _handlers += handler;

    public void Raise(Transform moved) => _handlers?.Invoke(moved);
}

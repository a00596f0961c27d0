using Slipstream.Engine.Core;

namespace Slipstream.Engine.Tests.UI;

/// <summary>Runs an action once, in the Update of the next frame (after the input step's layout).</summary>
internal sealed class InUpdate : Component
{
    public Action? Once;

    protected internal override void Update()
    {
        var a = Once;
        Once = null;
        a?.Invoke();
    }
}

using Slipstream.Engine.Core;

namespace Slipstream.Game.Run;

/// <summary>Remembers which road segment name was placed last, so the segments' triggers cycle the names in order.</summary>
public sealed class RoadManager : Component
{
    public int roadIndex;
}

using Slipstream.Engine.Core;

namespace Slipstream.Game.Traffic;

/// <summary>One entry of the traffic pool: a race traffic vehicle template.</summary>
public sealed class TrafficCars
{
    /// <summary>The template; its own stored position and rotation are where its copies are created.</summary>
    public ObjectTemplate? trafficCar;
    /// <summary>Kept with the entry; the staged creation does not read it.</summary>
    public int frequence = 1;
}

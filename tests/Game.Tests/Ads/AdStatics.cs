using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

/// <summary>The ad layer keeps process-wide statics: each test takes a fresh set of its own, and these run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AdStatics
{
    public const string Name = "Ad statics";

    /// <summary>A fresh process's values, for this test alone.</summary>
    public static void Reset() => AdProcessState.Isolate();
}

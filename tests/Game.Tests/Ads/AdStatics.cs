using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

/// <summary>The ad layer keeps process-wide statics: tests that use them run one at a time and start from a fresh process's values.</summary>
[CollectionDefinition(Name)]
public sealed class AdStatics
{
    public const string Name = "Ad statics";

    public static void Reset()
    {
        AdsIds.ResetStatics();
        Lovin.sdkKey = "";
        GetSplashLink.mainServerUrl = "";
        CheckInternetConnectivity_Quillmoor._instance = null;
    }
}

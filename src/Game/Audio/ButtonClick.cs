namespace Slipstream.Game.Audio;

/// <summary>The shared click of every menu button, played on the game's one sound player when there is one.</summary>
public static class ButtonClick
{
    public static void Play()
    {
        var s = SoundManager.instance;
        s?.PlayOneShotClip(s.buttonClickClip);
    }
}

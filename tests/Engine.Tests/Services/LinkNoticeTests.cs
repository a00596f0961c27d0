/*
 * Follows a link that cannot be opened from AppServices.OpenUrl to what the player sees. The first
 * two tests run a TestEngine whose te.Urls can be made to fail, and read the LinkNotice and a
 * recording clipboard a frame later. The last test needs no engine: it drives AppServices and
 * SystemUrlOpener directly and checks when LinkFailed is raised.
 */
using System.ComponentModel;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Services;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Services;

/// <summary>A link the system cannot open: the player sees the address, and it is on the clipboard.</summary>
public class LinkNoticeTests
{
    private const string Url = "http://127.0.0.1:47851/store/apps/details?id=com.tarnwick.slipstream";

    [Fact]
    public void With_no_opener_the_notice_shows_the_address_and_puts_it_on_the_clipboard_then_goes()
    {
        using var te = new TestEngine();
        var clipboard = new RecordingClipboard();
        te.Runtime.App.Clipboard = clipboard;
        te.Urls.Fails = true;
        // Only the first scene's setup asks for the notice. The second scene's setup is empty, so
        // the notice found there proves that one call covers later scenes.
        te.LoadScene("Menu", rt => LinkNotice.ShowInEveryScene(rt));
        te.LoadScene("Menu again", _ => { });
        te.Frames(1);
        var notice = te.Runtime.FindObjectOfType<LinkNotice>()!;
        Assert.False(notice.IsShowing);

        Assert.False(te.Runtime.App.OpenUrl(Url));
        te.Frames(1);
        Assert.True(notice.IsShowing);
        Assert.Equal(Url, te.Runtime.Find("LinkNoticeAddress")!.GetComponent<Text>()!.text);
        Assert.Equal(new[] { Url }, clipboard.Copied);
        // A tenth of a second past showSeconds, so rounding in the frame times cannot leave the
        // notice just short of its end.
        te.Seconds(notice.showSeconds + 0.1);
        Assert.False(notice.IsShowing);

        te.Runtime.App.OpenUrl(Url);
        te.Frames(1);
        te.Runtime.Find("LinkNoticeBand")!.GetComponent<Button>()!.Click();   // a click puts it away
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void A_link_that_opens_shows_nothing_and_a_refused_address_is_not_offered_either()
    {
        using var te = new TestEngine();
        var clipboard = new RecordingClipboard();
        te.Runtime.App.Clipboard = clipboard;
        te.LoadScene("Menu", rt => LinkNotice.Create(rt));
        te.Frames(1);
        Assert.True(te.Runtime.App.OpenUrl(Url));
        te.Urls.Fails = true;
        // The opener already fails here, so a notice would appear if a refused scheme were treated
        // like a failed open.
        Assert.False(te.Runtime.App.OpenUrl("file:///etc/passwd"));
        te.Frames(1);
        Assert.False(te.Runtime.FindObjectOfType<LinkNotice>()!.IsShowing);
        Assert.Empty(clipboard.Copied);
    }

    [Fact]
    public void An_opener_that_is_missing_or_ends_with_an_error_is_a_failed_link_on_the_main_thread()
    {
        var recorder = new RecordingLogSink();
        var log = new Log(recorder);
        // The launcher throws, as starting a missing program does. Open has to turn that into
        // false, and OpenUrl raises LinkFailed before it returns, with no delivery call.
        var missing = new AppServices(RuntimePlatform.LinuxPlayer, "com.x",
            new SystemUrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory")), log);
        var failed = new List<string>();
        missing.LinkFailed += failed.Add;
        Assert.False(missing.OpenUrl(Url));
        Assert.Equal(new[] { Url }, failed);

        // Started, but ended with an error later (no browser to hand the address to), on another thread.
        var opener = new SystemUrlOpener(log, _ => true);
        var app = new AppServices(RuntimePlatform.LinuxPlayer, "com.x", opener, log);
        var late = new List<string>();
        app.LinkFailed += late.Add;
        Assert.True(app.OpenUrl(Url));
        // Wait lets the report finish first, so the empty list shows that it is held until
        // DeliverLinkFailures, not that it is late.
        Task.Run(() => opener.FailedLater!(Url, 3)).Wait();
        Assert.Empty(late);                 // nothing is raised off the main thread
        app.DeliverLinkFailures();
        Assert.Equal(new[] { Url }, late);
        Assert.Contains(recorder.Errors, l => l == $"Could not open '{Url}': the system's opener ended with code 3.");
    }
}

using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Routines;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Promo;

/// <summary>
/// The promotion window: shows one of the maker's other apps with two buttons to its store page.
/// It starts from the cached descriptor when the device has one, or downloads one; a set-up pass
/// fetches the missing icons (all of them after a newer descriptor), draws an app and wires the
/// buttons; the first pass of the process checks once for a newer descriptor.
/// </summary>
public sealed class SelfCrossPromotionHandler : Component
{
    public bool logOn;
    public string configFileUrl = "";
    public Image? PromoImage;
    public Button? PlayBtn;
    public Button? OkBtn;

    /// <summary>The descriptor in use; none until loaded.</summary>
    public CrossPromoDescriptor? _currentDesc;

    /// <summary>A descriptor download has been started in this process (shared by every handler).</summary>
    public static bool _updatesChecked { get => PromoProcessState.Current.updatesChecked; set => PromoProcessState.Current.updatesChecked = value; }

    /// <summary>List position of the drawn app.</summary>
    public int randomNumberofApps;
    /// <summary>Store identifier of the drawn app.</summary>
    public string? id;

    // The button actions this handler added, so that a later pass replaces them: after a newer
    // descriptor a press opens the new app's page only, not the old one's as well.
    private Action? _playAction, _okAction;
    private PromoCache? _cache;

    public PromoCache Cache => _cache ??= new PromoCache(Runtime.Files, Log);

    protected override void Start()
    {
        if (Cache.Exists)
        {
            loadConfig();
            StartRoutine(updateUI(false));
        }
        else checkForUpdates();
        if (logOn) Log.Info("SelfCrossPromo: data path: " + Cache.DescriptorPath);
    }

    public static CrossPromoDescriptor? parseResponse(string text, Log log) => DescriptorReader.Parse(text, log);

    public void loadConfig()
    {
        var text = Cache.ReadDescriptor();
        _currentDesc = text == null ? null : parseResponse(text, Log);
    }

    public void checkForUpdates()
    {
        _updatesChecked = true;
        StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        var www = Runtime.Network.Get(configFileUrl);
        yield return www;
        if (www.Error != null)
        {
            Log.Error("SelfCrossPromo: WWW error: " + LogText.Escape(www.Error));
            yield break;
        }
        if (logOn) Log.Info("SelfCrossPromo: Descriptor downloaded");
        yield return StartRoutine(updateMoreAppsPage(www.Text, www.Bytes));
    }

    /// <summary>The update rule: a descriptor replaces the cache only when there is none yet or it is strictly newer.</summary>
    public IEnumerator updateMoreAppsPage(string text, byte[]? received = null)
    {
        var desc = parseResponse(text, Log);
        if (desc == null)
        {
            Log.Error("SelfCrossPromo: Error parsing downloaded descriptor file");
            yield break;
        }
        bool forceReplace;
        if (Cache.Exists)
        {
            if (desc.Version <= (_currentDesc?.Version ?? 0))
            {
                if (logOn) Log.Info("SelfCrossPromo: Downloaded version is not new.");
                yield break;
            }
            for (int i = desc.AppsCount; i < (_currentDesc?.AppsCount ?? 0); i++) Cache.DeleteIcon(i);
            forceReplace = true;
        }
        else
        {
            if (logOn) Log.Info("SelfCrossPromo: First time file load");
            forceReplace = false;
        }
        Cache.WriteDescriptor(received ?? System.Text.Encoding.UTF8.GetBytes(text));
        _currentDesc = desc;
        yield return StartRoutine(updateUI(forceReplace));
    }

    /// <summary>The set-up pass: missing icons (or all when forced), a drawn app, its picture and the buttons.</summary>
    public IEnumerator updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            Log.Error("SelfCrossPromo: desciptor is NULL");
            yield break;
        }
        for (int i = 0; i < desc.AppsCount; i++)
        {
            if (Cache.IconExists(i) && !forceReplace) continue;
            var download = new RoutineWithData(this, downloadImage(i));
            yield return download.coroutine;
            if (download.result is not true) Log.Error("SelfCrossPromo: Failded to load image");
        }
        if (desc.Items.Count == 0) yield break;

        randomNumberofApps = Random.Range(0, desc.Items.Count);
        id = desc.Items[randomNumberofApps].Id;
        if (PromoImage != null)
        {
            if (Runtime.App.PackageIdentifier == id) PromoImage.Enabled = false;
            else
            {
                PromoImage.Enabled = true;
                var decoding = Cache.DecodeIcon(randomNumberofApps, Runtime.Pictures);
                if (decoding != null) yield return decoding;
                PromoImage.sprite = decoding?.Picture;
            }
        }
        Rewire(PlayBtn, ref _playAction, getBtnAction(id));
        Rewire(OkBtn, ref _okAction, getBtnAction(id));
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    public IEnumerator downloadImage(int position)
    {
        var item = _currentDesc!.Items[position];
        var www = Runtime.Network.Get(IconAddress(item.IconUrl));
        yield return www;
        if (www.Error != null)
        {
            Log.Error("SelfCrossPromo: WWW error: " + LogText.Escape(www.Error));
            yield return false;
            yield break;
        }
        yield return Cache.WriteIcon(position, www.Bytes);
    }

    /// <summary>
    /// The icon's web address. A relative one ("/icons/a.png") is taken from the descriptor's own
    /// server, so a cached descriptor keeps working when that server moves; an absolute one is used as it is.
    /// </summary>
    public string IconAddress(string? iconUrl)
    {
        // Only a path from the server's root counts ("//host/..." and "C:\..." do not); on Unix a bare
        // "/path" would otherwise parse as a file address.
        if (string.IsNullOrEmpty(iconUrl) || iconUrl[0] != '/' || iconUrl.StartsWith("//", StringComparison.Ordinal)) return iconUrl ?? "";
        if (!Uri.TryCreate(configFileUrl, UriKind.Absolute, out var descriptor) || descriptor.Scheme is not ("http" or "https")) return iconUrl;
        return Uri.TryCreate(descriptor, iconUrl, out var icon) ? icon.AbsoluteUri : iconUrl;
    }

    /// <summary>An action that opens the store page of <paramref name="appId"/> (appended unchanged); it keeps its own copy of the id.</summary>
    public Action getBtnAction(string? appId)
    {
        var own = appId;
        return () => Runtime.App.OpenUrl(Runtime.Settings.StoreWebHost.TrimEnd('/') + AdsIds.StoreDetailsPath + own);
    }

    private static void Rewire(Button? button, ref Action? previous, Action next)
    {
        if (button == null) return;
        if (previous != null) button.onClick.RemoveListener(previous);
        button.onClick.AddListener(next);
        previous = next;
    }

    /// <summary>
    /// Runs a routine and keeps the value it yielded last, so another routine can wait on the wrapper
    /// (its <see cref="coroutine"/>) and read the outcome afterwards.
    /// </summary>
    public sealed class RoutineWithData
    {
        public readonly IEnumerator target;
        public object? result;
        public readonly Routine coroutine;

        public RoutineWithData(Component owner, IEnumerator target)
        {
            this.target = target;
            coroutine = owner.StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            while (target.MoveNext())
            {
                result = target.Current;
                yield return result;
            }
        }
    }
}

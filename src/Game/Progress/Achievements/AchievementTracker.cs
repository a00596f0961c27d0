using Slipstream.Engine.Core;
using Slipstream.Game.Catalog;
using Slipstream.Game.Progress.Missions;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress.Achievements;

/// <summary>
/// Earns achievements as they happen: in a run or race from <see cref="RunFacts"/> and the missions
/// finished there, in the menus from what the player owns and holds (every bike, the wallet). Each one
/// is earned once, with a short notice; progress is stored when one is earned and when the run ends or is left.
/// </summary>
public sealed class AchievementTracker : Component
{
    public RunFacts? facts;
    public MissionTracker? missions;
    public ProgressNotice? notice;
    /// <summary>Seconds between two looks at what the player owns in the menus.</summary>
    public float menuLookSeconds = 0.5f;

    public AchievementBook? Book { get; private set; }
    /// <summary>What was earned while this tracker watched, in order.</summary>
    public readonly List<Achievement> earned = new();

    // By the achievement's place in the table: its total when the tracker started, and the last value
    // offered to the book (long.MinValue: none yet). The book keeps the best value or the union of what it
    // was offered, so offering the same value again changes nothing; the frame's look skips it.
    private int[] _start = [];
    private long[] _offered = [];
    // Looked up once: the menus look at these twice a second, and a look must not make garbage.
    private static readonly Achievement EveryBike = AchievementTable.ById("everyBike")!;
    private static readonly Achievement Rich = AchievementTable.ById("rich")!;
    private static readonly int EveryBikeAt = IndexOf(EveryBike), RichAt = IndexOf(Rich);
    private PrefKey[] _bikeKeys = [];
    private bool _settled;
    private float _nextLook;

    protected override void Start()
    {
        facts ??= GetComponent<RunFacts>();
        missions ??= GetComponent<MissionTracker>();
        Book = AchievementBook.Load(Prefs, Runtime.Log);
        _bikeKeys = new PrefKey[ShopCatalog.Bikes.Count];
        for (int i = 0; i < _bikeKeys.Length; i++) _bikeKeys[i] = PrefKeys.Bike[i];
        var all = AchievementTable.All;
        _start = new int[all.Count];
        _offered = new long[all.Count];
        Array.Fill(_offered, long.MinValue);
        for (int i = 0; i < all.Count; i++)
            if (all[i].Measure == AchievementMeasure.Total) _start[i] = Book.Progress(all[i]);
    }

    protected override void LateUpdate()
    {
        if (Book == null || _settled) return;
        bool changed = false;
        if (facts != null)
        {
            int done = missions?.DoneThisRun ?? 0;
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var all = AchievementTable.All;
            for (int i = 0; i < all.Count; i++)
            {
                var a = all[i];
                if (AchievementTable.RunValue(a, facts, done) is not { } v) continue;
                if (a.Measure == AchievementMeasure.Total) v += _start[i];
                changed |= Offer(i, a, v);
            }
            if (facts.ended) Settle();
        }
        else if (Time.UnscaledTime >= _nextLook)
        {
            _nextLook = (float)Time.UnscaledTime + menuLookSeconds;
            changed |= Offer(EveryBikeAt, EveryBike, OwnedBikes());
            changed |= Offer(RichAt, Rich, Prefs.GetInt(PrefKeys.Coins));
        }
        if (changed) Book.Save();
    }

    private bool Offer(int index, Achievement a, int value)
    {
        if (_offered[index] == value) return false;
        _offered[index] = value;
        if (!Book!.Offer(a, value)) return false;
        earned.Add(a);
        notice?.Show("ACHIEVEMENT: " + a.Title);
        return true;
    }

    private static int IndexOf(Achievement a)
    {
        var all = AchievementTable.All;
        for (int i = 0; i < all.Count; i++) if (all[i] == a) return i;
        throw new ArgumentException(a.Id);
    }

    private int OwnedBikes()
    {
        int n = 1;
        for (int i = 1; i < _bikeKeys.Length; i++)
            if (Prefs.GetFlag(_bikeKeys[i])) n++;
        return n;
    }

    /// <summary>Stores the progress of the run (its distance, its totals); once.</summary>
    public void Settle()
    {
        if (_settled || Book == null) return;
        _settled = true;
        Book.Save();
    }

    protected override void OnDestroy()
    {
        if (facts != null) Settle();
    }
}

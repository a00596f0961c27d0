using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The triggers carried by bodies, met against each other by one sort and sweep per step along the
/// axis they spread most on (the road's): traffic's zones move every step, so a tree query for each
/// of them cost more than sorting a nearly sorted list of a few dozen.
/// </summary>
internal sealed class CarriedTriggerSweep
{
    private ColliderEntry[] _items = new ColliderEntry[16];
    private int _count;

    public int Count => _count;

    public void Add(ColliderEntry e)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        e.CarriedIndex = _count;
        _items[_count++] = e;
    }

    public void Remove(ColliderEntry e)
    {
        int i = e.CarriedIndex;
        if (i < 0) return;
        var last = _items[--_count];
        _items[i] = last;
        last.CarriedIndex = i;
        _items[_count] = null!;
        e.CarriedIndex = -1;
    }

    /// <summary>
    /// Each two carried triggers whose bounds meet, of which at least one moved in step
    /// <paramref name="stamp"/> and which ride different bodies, handed to <paramref name="test"/> once.
    /// </summary>
    public void FindPairs<TTest>(int stamp, ref TTest test) where TTest : struct, IPairTest
    {
        int n = _count;
        if (n < 2) return;
        var items = _items;
        bool alongZ = SpreadZ(items, n) >= SpreadX(items, n);
        SortByMin(items, n, alongZ);
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            float max = alongZ ? a.Box.Max.Z : a.Box.Max.X;
            bool aMoved = a.MovedStamp == stamp;
            for (int j = i + 1; j < n; j++)
            {
                var b = items[j];
                if ((alongZ ? b.Box.Min.Z : b.Box.Min.X) > max) break;
                if (!aMoved && b.MovedStamp != stamp) continue;
                if (a.Owner == b.Owner || a.Removed || b.Removed || JBoundingBox.Disjoint(in a.Box, in b.Box)) continue;
                test.Test(a, b);
            }
        }
    }

    public interface IPairTest
    {
        void Test(ColliderEntry a, ColliderEntry b);
    }

    private static float SpreadX(ColliderEntry[] items, int n)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float c = items[i].Box.Min.X;
            if (c < lo) lo = c;
            if (c > hi) hi = c;
        }
        return hi - lo;
    }

    private static float SpreadZ(ColliderEntry[] items, int n)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float c = items[i].Box.Min.Z;
            if (c < lo) lo = c;
            if (c > hi) hi = c;
        }
        return hi - lo;
    }

    /// <summary>Insertion sort: the list is nearly in order from the step before, so this is about one pass.</summary>
    private static void SortByMin(ColliderEntry[] items, int n, bool alongZ)
    {
        for (int i = 1; i < n; i++)
        {
            var e = items[i];
            float key = alongZ ? e.Box.Min.Z : e.Box.Min.X;
            int j = i - 1;
            while (j >= 0 && (alongZ ? items[j].Box.Min.Z : items[j].Box.Min.X) > key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = e;
        }
        for (int i = 0; i < n; i++) items[i].CarriedIndex = i;
    }
}

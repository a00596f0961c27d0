using System.Numerics;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

public class TransparentQueueTests
{
    private static readonly Vector3 Ahead = Vector3.UnitZ, Back = -Vector3.UnitZ;

    public static TheoryData<string, Vector3, Vector3, Vector3[], int[]> Cases => new()
    {
        // Added near, far, middle: drawn far, middle, near.
        { "looking along the road", Vector3.Zero, Ahead, new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 20), new Vector3(0, 0, 10) }, new[] { 1, 2, 0 } },
        // The same meshes seen from the far end: the order turns round.
        { "looking back down the road", new Vector3(0, 0, 30), Back, new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 20), new Vector3(0, 0, 10) }, new[] { 0, 2, 1 } },
        // Far off to the side but level with the camera's forward axis at 8: nearer in depth than the pane at 10 straight ahead.
        { "view depth, not distance", Vector3.Zero, Ahead, new[] { new Vector3(0, 0, 10), new Vector3(30, 0, 8) }, new[] { 0, 1 } },
        // Side by side at one depth: the order they were added in, every frame.
        { "equal depths keep their order", Vector3.Zero, Ahead, new[] { new Vector3(-3, 0, 10), new Vector3(3, 0, 10), new Vector3(0, 2, 10), new Vector3(0, 0, 4) }, new[] { 0, 1, 2, 3 } },
        // A row longer than a sort's small-array path, all at one depth: still the order they were added in.
        { "a long row at one depth", Vector3.Zero, Ahead, Enumerable.Range(0, 40).Select(i => new Vector3(i - 20, 0, 10)).ToArray(), Enumerable.Range(0, 40).ToArray() },
        // A camera pitched down onto the road: depth runs along its tilted axis.
        { "camera looking down", new Vector3(0, 10, 0), Vector3.Normalize(new Vector3(0, -1, 1)), new[] { new Vector3(0, 0, 10), new Vector3(0, 8, 3), new Vector3(0, 0, 25) }, new[] { 2, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void See_through_meshes_are_drawn_farthest_first(string name, Vector3 eye, Vector3 forward, Vector3[] centres, int[] expected)
    {
        using var engine = new TestEngine();
        var meshes = Meshes(engine, centres.Length);
        var queue = new TransparentQueue();

        queue.Begin(eye, forward);
        for (int i = 0; i < centres.Length; i++) queue.Add(meshes[i], centres[i]);
        queue.SortBackToFront();

        Assert.True(expected.Select(i => meshes[i].Name).SequenceEqual(Order(queue)), $"{name}: drawn {string.Join(", ", Order(queue))}");
    }

    [Fact]
    public void The_queue_is_emptied_each_frame_grows_past_its_first_size_and_then_sorts_without_allocating()
    {
        using var engine = new TestEngine();
        const int count = 100;
        var meshes = Meshes(engine, count);
        var queue = new TransparentQueue();
        // Depths spread and shuffled: mesh i stands at a depth of (i * 37) % count.
        void Frame()
        {
            queue.Begin(Vector3.Zero, Ahead);
            for (int i = 0; i < count; i++) queue.Add(meshes[i], new Vector3(0, 0, 1 + (i * 37) % count));
            queue.SortBackToFront();
        }

        Frame();
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(count, queue.Count);
        for (int k = 1; k < count; k++)
        {
            float Depth(int at) => meshes.IndexOf(queue[at]) * 37 % count;
            Assert.True(Depth(k - 1) > Depth(k), $"position {k}: depth {Depth(k - 1)} before {Depth(k)}");
        }
        Assert.Equal(0, allocated);
    }

    private static List<MeshRenderer> Meshes(TestEngine engine, int count)
    {
        var list = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            var m = engine.Create("Pane " + i).AddComponent<MeshRenderer>();
            m.color = new Color(1f, 1f, 1f, 0.5f);
            list.Add(m);
        }
        return list;
    }

    private static List<string> Order(TransparentQueue queue)
    {
        var names = new List<string>();
        for (int i = 0; i < queue.Count; i++) names.Add(queue[i].Name);
        return names;
    }
}

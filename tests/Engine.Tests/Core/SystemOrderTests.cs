using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

public class SystemOrderTests
{
    private sealed class OrderProbe : EngineSystem
    {
        private readonly int _order;
        private readonly List<string> _calls;
        public readonly string Label;
        public OrderProbe(int order, string label, List<string> calls) { _order = order; Label = label; _calls = calls; }
        public override int Order => _order;
        public override void AfterUpdate(EngineRuntime runtime) => _calls.Add(Label);
    }

    [Fact]
    public void Systems_run_by_order_and_in_the_order_they_were_added_within_an_order()
    {
        using var e = new TestEngine();
        var calls = new List<string>();
        // More systems than a list sort keeps stable for, added at runtime as the game's systems are,
        // with orders that repeat and arrive out of order.
        var orders = new[] { 5, 0, 5, -3, 0, 5, 2, 0, -3, 5, 2, 0, 5, 0, -3, 2, 5, 0, 2, 5, 0, -3, 5, 0 };
        var added = new List<OrderProbe>();
        for (int i = 0; i < orders.Length; i++)
        {
            var probe = new OrderProbe(orders[i], $"{orders[i]}#{i}", calls);
            added.Add(probe);
            e.Runtime.AddSystem(probe);
        }

        e.Frames(1);

        var expected = added.OrderBy(p => p.Order).Select(p => p.Label).ToList(); // LINQ's order is stable
        Assert.Equal(expected, calls);
        var orderOfAll = e.Runtime.Systems.Select(s => s.Order).ToList();
        Assert.Equal(orderOfAll.OrderBy(o => o).ToList(), orderOfAll);
    }
}

using Grimscope.Runtime.Navigation;

namespace Grimscope.Runtime.Tests.Navigation;

public class CellQueueTests
{
    // Paths must not change with the open list: among equal priorities the cells have to come out in the
    // order the framework's queue gives them, which is an artefact of its heap, not first-in first-out.
    [Theory]
    [InlineData(1, 4)]      // few distinct priorities: ties everywhere
    [InlineData(2, 50)]
    [InlineData(3, 100000)] // nearly all distinct
    public void Cells_come_out_in_the_same_order_as_from_the_framework_priority_queue(int seed, int distinct)
    {
        var rng = new Random(seed);
        var queue = new CellQueue();
        var reference = new PriorityQueue<int, float>();

        for (var op = 0; op < 20000; op++)
        {
            if (reference.Count > 0 && rng.Next(3) == 0)
            {
                Assert.True(queue.TryDequeue(out var cell));
                Assert.Equal(reference.Dequeue(), cell);
            }
            else
            {
                var priority = rng.Next(distinct) * 0.5f;
                queue.Enqueue(op, priority);
                reference.Enqueue(op, priority);
            }
            if (op % 5000 == 4999)
            {
                // A search ends with entries left; the next one starts from empty.
                queue.Clear();
                reference.Clear();
            }
        }
        while (reference.TryDequeue(out var expected, out _))
        {
            Assert.True(queue.TryDequeue(out var cell));
            Assert.Equal(expected, cell);
        }
        Assert.False(queue.TryDequeue(out _));
    }
}

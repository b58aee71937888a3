/*
 * Tests that TaskQueue returns items oldest first, whatever was queued and taken before, and that
 * it finds items by reference.
 */
namespace Core.Tests.Task;

/// <summary>The ring behind each task pool, driven past its first length and across its end.</summary>
public class TaskQueueTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(0, 40)]
    [InlineData(10, 16)]
    [InlineData(13, 50)]
    [InlineData(300, 301)]
    public void EnqueueDequeue_AfterEarlierTurnover_GivesOldestFirst(int turnedOver, int queued)
    {
        var queue = new TaskQueue<object>();
        // Each round adds and removes one item, which leaves the queue empty but moves its
        // starting point. With 13 rounds and 50 items, order must survive both growth and an
        // offset start.
        for (var i = 0; i < turnedOver; i++)
        {
            queue.Enqueue(new object());
            Assert.True(queue.TryDequeue(out _));
        }
        var items = Enumerable.Range(0, queued).Select(_ => new object()).ToArray();

        foreach (var item in items)
        {
            queue.Enqueue(item);
        }

        Assert.Equal(queued, queue.Count);
        Assert.All(items, item => Assert.True(queue.Holds(item)));
        foreach (var item in items)
        {
            Assert.True(queue.TryDequeue(out var taken));
            Assert.Same(item, taken);
        }
        // An empty queue answers false and sets the out value to null.
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Holds_ComparesIdentity_AndForgetsWhatWasTaken()
    {
        var queue = new TaskQueue<string>();
        var text = new string('a', 3);
        queue.Enqueue(text);

        // This string has equal text but is a separate object, so a comparison by value would
        // wrongly find it.
        Assert.False(queue.Holds(new string('a', 3)));
        Assert.True(queue.Holds(text));
        queue.TryDequeue(out _);
        Assert.False(queue.Holds(text));
    }
}

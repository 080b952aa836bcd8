/*
 * Checks that the queue of received messages reports no room at four messages, or when the next
 * body would carry a non-empty queue past 1000 bytes, that Bytes follows Add and TryTake, and that
 * messages leave oldest first.
 */
namespace Client.Tests.net;

public class IncomingQueueTests
{
    private static Incoming Message(int bytes) => new(1, new byte[bytes], null, null);

    /// <summary>Bodies queued in order (none taken), and whether one more of the last size finds room.</summary>
    public static TheoryData<string, int[], int, bool> Cases => new()
    {
        { "empty: any body, even past the byte bound", [], 1000, true },
        { "under both bounds", [100, 100], 100, true },
        { "the byte bound reached", [400, 500], 200, false },
        { "exactly at the byte bound", [400, 500], 100, true },
        { "the count bound reached with small bodies", [1, 1, 1, 1], 1, false },
        { "one body past the bound alone holds the queue", [5000], 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_worker_waits_once_the_queue_holds_its_count_or_its_bytes(string _, int[] queued, int next, bool room)
    {
        var queue = new IncomingQueue(maxCount: 4, maxBytes: 1000);
        // Add applies no bound itself: the 5000-byte case goes in and Bytes reads 5000, so a
        // caller has to ask HasRoomFor first.
        foreach (int n in queued)
            queue.Add(Message(n));
        Assert.Equal(queued.Sum(), queue.Bytes);
        Assert.Equal(room, queue.HasRoomFor(next));
    }

    [Fact]
    public void Taking_a_message_gives_its_bytes_back()
    {
        var queue = new IncomingQueue(maxCount: 4, maxBytes: 1000);
        queue.Add(Message(600));
        queue.Add(Message(300));
        // 600 + 300 + 200 = 1100 passes 1000; with the 600 taken, 300 + 200 = 500 fits.
        Assert.False(queue.HasRoomFor(200));
        Assert.True(queue.TryTake(out Incoming first));
        Assert.Equal(600, first.Body.Length);
        Assert.Equal(300, queue.Bytes);
        Assert.True(queue.HasRoomFor(200));
        Assert.True(queue.TryTake(out _));
        Assert.False(queue.TryTake(out _));
        Assert.Equal(0, queue.Bytes);
    }
}

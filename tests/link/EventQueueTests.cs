/*
 * Checks the byte ring and the queue with byte-sized ids on top of it, at a size small enough to
 * reach the wrap and the limit with a few bytes. The queue tests go from EnqueueWithId over
 * finding or copying an element to removing it from the head; refusals show as a null or false
 * result, in two tests along with one logged error.
 */
using Kesp.Harness;
using static Kesp.Halvo.PacketEventXferProtocol;

namespace Kesp.Tests;

public sealed class EventQueueTests
{
    /// <summary>
    /// The 3 is a power of two: the ring holds 8 bytes. xUnit gives each test case a new queue.
    /// </summary>
    private readonly ByteBufferQueueId256<ElementData> queue = new(3, 2);

    [Fact]
    public void TheRingWrapsFillsExactlyAndRefusesMore()
    {
        using var log = new LogCapture();
        var dest = new byte[8];
        queue.EnqueueWithId(0, [9, 9, 9, 9, 9], 5);
        Assert.Equal(5, queue.Dequeue(dest));
        // The first five bytes have moved the start to position 5, so these six lie at 5 to 7 and
        // 0 to 2. With the two that follow, the ring is exactly full.
        var wrapped = queue.EnqueueWithId(1, [0, 1, 2, 3, 4, 5, 6], 6, startOffset: 1)!;
        queue.EnqueueWithId(2, [7, 8], 2);

        Assert.Null(queue.EnqueueWithId(3, [9], 1));
        Assert.Contains("Ran out of Ring buffer space!", Assert.Single(log.Errors));
        Assert.True(queue.CopyElementBytes(dest, wrapped));
        // The 1 is a place counted from the head and not an id: it yields 7 and 8, the bytes of id
        // 2.
        Assert.True(queue.CopyElementBytes(dest.AsSpan(6), 1));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], dest);
        Assert.Throws<NotSupportedException>(() => queue.Enqueue([1], 1));
    }

    [Theory]
    [InlineData(1, 0, 1, "start copy from outside non-wrapped")]
    [InlineData(1, 3, 3, "past end of non-wrapped")]
    [InlineData(6, 3, 1, "start copy from outside wrapped")]
    [InlineData(6, 1, 2, "past end of wrapped")]
    [InlineData(6, 6, 5, "more bytes than available")]
    public void BytesThatTheRingDoesNotHoldAreNotCopied(int iRead, int iStart, int length, string error)
    {
        using var log = new LogCapture();
        var ring = new ByteRingBufferPowerOf2(3);
        // Writing and erasing iRead bytes moves the start. The four bytes then lie at 1 to 4 for
        // iRead 1, and at 6, 7, 0 and 1 for iRead 6.
        ring.WriteBytes(new byte[8], iRead);
        ring.EraseBytes(iRead);
        ring.WriteBytes([1, 2, 3, 4], 4);

        Assert.False(ring.PeekCopy(iStart, new byte[8], length));
        Assert.Contains(error, Assert.Single(log.Errors));
    }

    [Fact]
    public void ElementsLeaveFromTheHeadAndLeaveAnIdToItsNewOwner()
    {
        var old = queue.EnqueueWithId(5, [1, 1], 2)!;
        queue.EnqueueWithId(6, [2], 1);
        queue.EnqueueWithId(7, [3], 1)!.isAcked = true;
        // Two bytes do not fit into one, so the copy fails, but the element is used up and its id
        // is free again.
        Assert.False(queue.ConsumeElementBytes(new byte[1], old));
        Assert.Null(queue.FindById256(5));
        var newer = queue.EnqueueWithId(5, [4], 1);

        queue.DequeueWhile(element => element.IsDiscardable);
        // Element 6 is not acknowledged and now leads, so 7 stays behind it although it is. With
        // the new 5 that makes three elements of one byte each.
        Assert.Equal((3, 3), (queue.count, queue.BytesBuffered));
        // Ids are taken modulo 256, so 261 finds 5, and removing the old element has not taken the
        // id from the new one.
        Assert.Same(newer, queue.FindById256(256 + 5));

        queue.Clear();
        Assert.Null(queue.FindById256(5));
    }
}

/*
 * Checks the native ring-buffer queue through raw pointers: order across the wrap and growth,
 * refusals when empty, version counting and memory reports. Each test that creates a queue frees
 * it with Native.Free. The tests also read the queue's length, which is the number of slots and
 * not of elements, and its _version. A PressureLog opened midway isolates the reports of the next
 * steps, and one opened before creation checks that everything is given back.
 */
using Kestrane.Tests.Contract;
using Bcl = System.Collections.Generic;
using IntQueue = Kestrane.UnsafeType.Queue<int>;
using TagQueue = Kestrane.UnsafeType.Queue<Kestrane.Tests.Contract.Tag>;

namespace Kestrane.Tests.Queues;

public unsafe class QueueTests
{
    [Fact]
    public void ElementsLeaveInTheOrderTheyCameAcrossTheWrapAndAGrowth()
    {
        IntQueue* queue = IntQueue.Create(4);
        queue->Enqueue(1);
        queue->Enqueue(2);
        queue->Enqueue(3);
        Assert.Equal(1, queue->Dequeue());
        Assert.Equal(2, queue->Dequeue());

        // The tail wraps to slot 0 and the ring is full with its oldest element in slot 2.
        queue->Enqueue(4);
        // 5 and 6 land in slots 0 and 1, which the two dequeues freed.
        queue->Enqueue(5);
        queue->Enqueue(6);
        Assert.Equal(4, queue->length);

        using var log = new PressureLog();
        queue->Enqueue(7);
        // The new eight-slot ring is reported before the old four-slot one is given back, so a
        // swapped order fails here too.
        Assert.Equal([8 * sizeof(int), -4 * sizeof(int)], log.Reports);
        Assert.Equal(8, queue->length);

        var drained = new Bcl.List<int>();
        while (queue->TryDequeue(out int value))
        {
            drained.Add(value);
        }

        // Growing must carry the elements over from the oldest on, not in slot order, which would
        // have put 5 and 6 before 3 and 4.
        Assert.Equal([3, 4, 5, 6, 7], drained);
        Native.Free(queue);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void RandomTrafficMatchesTheBaseLibrary(int capacity)
    {
        var random = new Random(capacity + 5);
        var model = new Bcl.Queue<Tag>();
        using var log = new PressureLog();
        TagQueue* queue = TagQueue.Create(capacity);
        for (int step = 0; step < 3000; step++)
        {
            if (random.Next(100) < 55)
            {
                // The step number makes each tag distinct, so a lost, doubled or misplaced element
                // shows up as a mismatch.
                var tag = new Tag(step);
                model.Enqueue(tag);
                queue->Enqueue(tag);
            }
            else
            {
                // On an empty queue both sides answer false and must also give the same default
                // value in the out parameter.
                Assert.Equal(model.TryPeek(out Tag expectedPeek), queue->TryPeek(out Tag peek));
                Assert.Equal(expectedPeek, peek);
                Assert.Equal(model.TryDequeue(out Tag expected), queue->TryDequeue(out Tag actual));
                Assert.Equal(expected, actual);
            }

            Assert.Equal(model.Count, queue->Count);
        }

        Native.Free(queue);
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AnEmptyQueueRefusesDequeueAndPeekAndAnswersFalseToTheirTries()
    {
        IntQueue* queue = IntQueue.Create();
        // One element passes through first, so the slot has been used and the zeros expected below
        // cannot be mistaken for a leftover 1.
        queue->Enqueue(1);
        queue->Dequeue();
        int version = queue->_version;

        Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue->Dequeue()).Message);
        Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue->Peek()).Message);
        Assert.False(queue->TryDequeue(out int result));
        Assert.False(queue->TryPeek(out int peek));
        Assert.Equal(0, result);
        Assert.Equal(0, peek);
        // Refused calls leave the version as it was.
        Assert.Equal(version, queue->_version);

        Native.Free(queue);
    }

    [Fact]
    public void ChangesRaiseTheVersionAndPeekDoesNot()
    {
        IntQueue* queue = IntQueue.Create();
        int version = queue->_version;
        queue->Enqueue(1);
        queue->Enqueue(2);
        queue->Dequeue();
        queue->TryDequeue(out _);
        queue->Clear();
        // Two enqueues, two dequeues and the Clear make five; the queue is already empty when
        // Clear runs, and it counts all the same.
        Assert.Equal(version + 5, queue->_version);

        queue->Enqueue(3);
        queue->Peek();
        queue->TryPeek(out _);
        Assert.Equal(version + 6, queue->_version);

        Native.Free(queue);
    }

    [Fact]
    public void ClearKeepsTheRingAndAQueueWithoutCapacityGrowsByFour()
    {
        IntQueue* queue = IntQueue.Create(0);
        queue->Enqueue(1);
        Assert.Equal(4, queue->length);
        // With the first element this makes nine, so the ring has to grow beyond its first four
        // slots.
        for (int i = 0; i < 8; i++)
        {
            queue->Enqueue(i);
        }

        queue->Clear();
        Assert.Equal(0, queue->Count);

        using var log = new PressureLog();
        // Fills the ring to its last slot; one element more would grow it and break the check for
        // no reports.
        for (int i = 0; i < queue->length; i++)
        {
            queue->Enqueue(i);
        }

        Assert.Empty(log.Reports);
        Assert.Equal(0, queue->Peek());
        Native.Free(queue);
    }

    [Fact]
    public void ANegativeCapacityIsRefusedBeforeAnythingIsReported()
    {
        using var log = new PressureLog();
        Assert.Throws<ArgumentOutOfRangeException>(() => IntQueue.Create(-1));
        Assert.Empty(log.Reports);
    }
}

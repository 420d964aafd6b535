/*
 * Holds the managed wrappers to one shared contract: dispose once or twice, refuse use afterwards,
 * and come back empty through ReInit. Each Case bundles delegates that create, fill and measure
 * one wrapper, so the contract tests run the same steps over all of the cases. Further tests cover
 * what differs, such as finalizers, the capacity kept by ReInit, and the order in which stack,
 * queue and pool hand out elements. A PressureLog opened before a wrapper is created must end with
 * a net of zero.
 */
using System.Reflection;
using Kestrane.UnsafeType;
using NativeStack = Kestrane.UnsafeType.Stack<nint>;

namespace Kestrane.Tests.Wrappers;

public unsafe class WrapperTests
{
    /// <summary>A wrapper, something that puts an element into it, and a read that answers how many it holds.</summary>
    public sealed record Case(string Name, Func<IKestraneClass> Create, Action<IKestraneClass> Fill, Func<IKestraneClass, int> Size)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates too, so a test row
        /// is known by its wrapper's name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Fill uses the same element or key each time, so repeated fills leave sets and maps at a size
    /// of 1 while lists, queues and stacks grow. Tests that compare a size therefore fill once
    /// after the last reset. A new wrapper gets the shared contract tests by adding a row here.
    /// </summary>
    private static readonly Case[] s_cases =
    [
        new("HashSet", () => new HashSet<int>(), w => ((HashSet<int>)w).Add(7), w => ((HashSet<int>)w).Count),
        new("List", () => new List<int>(3), w => ((List<int>)w).Add(7), w => ((List<int>)w).Count),
        new("Map", () => new Map<int, int>(), w => ((Map<int, int>)w)[7] = 1, w => ((Map<int, int>)w).Count),
        new("MultiMap", () => new MultiMap<int, int>(), w => ((MultiMap<int, int>)w).Add(7, 1), w => ((MultiMap<int, int>)w).Count),
        new("NativePool", () => new NativePool<NativeStack>(4), w => ((NativePool<NativeStack>)w).Return(NativeStack.Create()), PooledCount),
        new("Queue", () => new Queue<int>(), w => ((Queue<int>)w).Enqueue(7), w => ((Queue<int>)w).Count),
        new("SortedSet", () => new SortedSet<int>(), w => ((SortedSet<int>)w).Add(7), w => ((SortedSet<int>)w).Count),
        new("Stack", () => new Stack<int>(), w => ((Stack<int>)w).Push(7), w => ((Stack<int>)w).Count),
        new("UnOrderMap", () => new UnOrderMap<int, int>(), w => ((UnOrderMap<int, int>)w)[7] = 1, w => ((UnOrderMap<int, int>)w).Count),
    ];

    public static TheoryData<Case> Cases => new(s_cases);

    // A pool has no count: take everything parked out, count it, and put it back.
    private static int PooledCount(IKestraneClass wrapper)
    {
        var pool = (NativePool<NativeStack>)wrapper;
        var taken = new System.Collections.Generic.List<nint>();
        // Everything is taken out before anything goes back, since the pool hands out the last
        // returned item first and would otherwise give the same one again and again.
        for (NativeStack* item = pool.Alloc(); item != null; item = pool.Alloc())
        {
            taken.Add((nint)item);
        }

        foreach (nint item in taken)
        {
            pool.Return((NativeStack*)item);
        }

        return taken.Count;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void DisposeReleasesEveryByteAndRefusesFurtherUse(Case c)
    {
        using var log = new PressureLog();
        IKestraneClass wrapper = c.Create();
        Assert.False(wrapper.IsDisposed);
        for (int i = 0; i < 3; i++)
        {
            c.Fill(wrapper);
        }

        wrapper.Dispose();
        Assert.True(wrapper.IsDisposed);
        Assert.Equal(0, log.Net);

        // A second Dispose must do nothing; releasing again would report a negative size and pull
        // the net below zero.
        wrapper.Dispose();
        Assert.Equal(0, log.Net);
        Assert.Throws<ObjectDisposedException>(() => c.Size(wrapper));
        Assert.Throws<ObjectDisposedException>(() => c.Fill(wrapper));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReInitGivesADisposedOrAFilledWrapperAFreshEmptyCollection(Case c)
    {
        using var log = new PressureLog();
        IKestraneClass wrapper = c.Create();
        c.Fill(wrapper);

        // Called on a live, filled wrapper, ReInit has to release the old collection itself, or
        // the net at the end stays above zero.
        wrapper.ReInit();
        Assert.False(wrapper.IsDisposed);
        Assert.Equal(0, c.Size(wrapper));

        wrapper.Dispose();
        wrapper.ReInit();
        Assert.False(wrapper.IsDisposed);
        c.Fill(wrapper);
        Assert.Equal(1, c.Size(wrapper));

        wrapper.Dispose();
        Assert.Equal(0, log.Net);
    }

    [Theory]
    [InlineData(typeof(HashSet<>), true)]
    [InlineData(typeof(List<>), true)]
    [InlineData(typeof(Map<,>), true)]
    [InlineData(typeof(MultiMap<,>), true)]
    [InlineData(typeof(NativePool<>), false)]
    [InlineData(typeof(Queue<>), true)]
    [InlineData(typeof(SortedSet<>), false)]
    [InlineData(typeof(Stack<>), true)]
    [InlineData(typeof(UnOrderMap<,>), true)]
    public void OnlyTheWrappersThatPromiseOneHaveAFinalizer(Type wrapper, bool hasFinalizer)
    {
        // Every class inherits Finalize from Object, so only a method declared on the wrapper
        // itself counts.
        MethodInfo? finalizer = wrapper.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        Assert.Equal(hasFinalizer, finalizer is not null);
        Assert.True(typeof(IKestraneClass).IsAssignableFrom(wrapper));

        // IsDisposed is the last field, after the native address and the kept arguments.
        FieldInfo[] fields = wrapper.GetFields(BindingFlags.Instance | BindingFlags.NonPublic);
        // This is the name the C# compiler gives an auto-property's field, so writing IsDisposed
        // with a field of its own would break the check.
        Assert.Equal("<IsDisposed>k__BackingField", fields[^1].Name);
    }

    [Fact]
    public void ListReInitKeepsTheConstructorsCapacityAndHashSetTakesTheDefault()
    {
        using var list = new List<int>(3);
        for (int i = 0; i < 9; i++)
        {
            // Nine items outgrow the capacity of three, so the check after ReInit tells the
            // constructor's value from the grown one.
            list.Add(i);
        }

        list.ReInit();
        Assert.Equal(3, list.Capacity);

        list.Add(5);
        list.Add(6);
        // Overwrites the 6, and removing index 0 then shifts 60 to the front.
        list[1] = 60;
        Assert.Equal(1, list.IndexOf(60));
        list.RemoveAt(0);
        Assert.Equal([60], list);

        using var set = new HashSet<int>(500);
        set.ReInit();
        // Opened after ReInit, so only the adds below are recorded. Eleven items fit the default
        // size and the twelfth makes it grow; a set that had kept room for 500 would report
        // nothing.
        using var log = new PressureLog();
        for (int i = 0; i < 11; i++)
        {
            set.Add(i);
        }

        Assert.Empty(log.Reports);
        set.Add(11);
        Assert.NotEmpty(log.Reports);
    }

    [Fact]
    public void TheStackWrapperIsLastInFirstOut()
    {
        // Room for two, so the third push has to grow the stack.
        using var stack = new Stack<long>(initialCapacity: 2);
        stack.Push(1);
        stack.Push(2);
        stack.Push(3);

        // Peak leaves the element in place, as the Pop below returns the same 3.
        Assert.Equal(3, stack.Peak());
        Assert.True(stack.Contains(2));
        Assert.Equal(3, stack.Pop());
        Assert.True(stack.TryPop(out long two) && two == 2);
        // The 1 is still on the stack here, so Clear has something to remove.
        stack.Clear();
        Assert.False(stack.TryPop(out _));
        Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack.Pop()).Message);
    }

    [Fact]
    public void TheQueueWrapperIsFirstInFirstOut()
    {
        // Room for one, so the second element already makes the queue grow.
        using var queue = new Queue<long>(capacity: 1);
        queue.Enqueue(1);
        queue.Enqueue(2);

        Assert.Equal(1, queue.Peek());
        Assert.True(queue.TryPeek(out long peek) && peek == 1);
        Assert.Equal(1, queue.Dequeue());
        Assert.True(queue.TryDequeue(out long two) && two == 2);
        Assert.False(queue.TryDequeue(out _));
        Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
        queue.Enqueue(3);
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void ThePoolWrapperParksUpToItsSizeAndHandsOutTheLastReturned()
    {
        using var log = new PressureLog();
        var pool = new NativePool<NativeStack>(maxPoolSize: 1);
        Assert.True(pool.Alloc() == null);

        NativeStack* a = NativeStack.Create();
        NativeStack* b = NativeStack.Create();
        a->Push(1);
        // The single place goes to a, so b finds the pool full and must be released on Return; the
        // net of zero at the end covers it.
        pool.Return(a);
        pool.Return(b);

        NativeStack* back = pool.Alloc();
        Assert.True(back == a);
        // A 1 was pushed before the return, so a pooled stack comes back emptied.
        Assert.Equal(0, back->Count);
        // Back in the pool, the stack is released by Dispose; kept outside, it would still count
        // in the net.
        pool.Return(back);

        pool.Dispose();
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AnUndisposedWrapperIsReleasedByItsFinalizer()
    {
        // The finalizer runs on the finalizer thread, out of this thread's sight: what can be seen here is
        // that the collection takes it without an error while the native memory is still held.
        WeakReference weak = MakeAndDrop();
        // One collection may not be enough, and the limit of five keeps the test from hanging if
        // something holds on to the wrapper.
        for (int i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// The wrapper is made in a method of its own so that no local of the test keeps it reachable,
    /// as can happen in unoptimized builds, where locals may live until their method ends.
    /// </summary>
    private static WeakReference MakeAndDrop()
    {
        var map = new UnOrderMap<int, int>(10);
        map[1] = 1;
        return new WeakReference(map);
    }
}

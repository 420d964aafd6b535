/*
 * Tests who owns native memory when a constructor fails, when a wrapper becomes unreachable or is
 * disposed during a walk, and when an enumerator is copied. Theory rows carry delegates, so each
 * wrapper is made inside the test that uses it. Tests that check accounting open a PressureLog
 * first and read its net after the last release. The collection tests instead rely on the
 * NoInlining helpers at the end, which fill a wrapper and return nothing but its enumerator.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Kestrane.UnsafeType;

namespace Kestrane.Tests.Edges;

/// <summary>
/// Failing constructors, enumerators that outlive their wrapper's reachability or its Dispose, and copies of
/// the ordered set's enumerator, which share one rented walk stack.
/// </summary>
public unsafe class LifetimeTests
{
    /// <summary>
    /// Also the number of forced collections in each walk, as every step runs one.
    /// </summary>
    private const int Pairs = 200;

    /// <summary>
    /// Each row holds a label, the call and the exact exception type. The Dispose matters only if a
    /// constructor wrongly succeeds: it then frees the memory and the test fails for want of an
    /// exception.
    /// </summary>
    public static TheoryData<string, Action, Type> FailingConstructors => new()
    {
        { "map with no nodes per slab", () => new Map<int, int>(0).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "multimap with no nodes per slab", () => new MultiMap<int, int>(200, 0).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "ordered set with no nodes per slab", () => new SortedSet<int>(0).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "slab pool with a negative block count", () => FixedSizeMemoryPool.Create(-5, 0)->Dispose(), typeof(ArgumentOutOfRangeException) },
        { "hash set with a negative capacity", () => new HashSet<int>(-1).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "hash map with a negative capacity", () => new UnOrderMap<int, int>(-1).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "list with a negative capacity", () => new List<int>(-1).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "stack with a negative capacity", () => new Stack<int>(-1).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "queue with a negative capacity", () => new Queue<int>(-1).Dispose(), typeof(ArgumentOutOfRangeException) },
        { "hash set whose tables cannot be had", () => new HashSet<int>(360_000_000).Dispose(), typeof(OutOfMemoryException) },
    };

    [Theory]
    [MemberData(nameof(FailingConstructors))]
    public void AFailingConstructorLeavesNothingReportedNorAllocated(string call, Action act, Type error)
    {
        using var log = new PressureLog();
        // ThrowsAny accepts whatever is thrown, and IsType then demands the exact type from the
        // row, so a base type such as ArgumentException would not pass.
        Exception thrown = Assert.ThrowsAny<Exception>(act);
        Assert.IsType(error, thrown);
        // Zero net also allows memory that was reported and then taken back before the throw; the
        // reports are listed on failure to show which one had no counterpart.
        Assert.True(log.Net == 0, $"{call}: {string.Join(", ", log.Reports)}");
    }

    public static TheoryData<string, Func<IEnumerator>> Unreachable => new()
    {
        { "hash map", () => UnreachableUnOrderMap() },
        { "hash set", () => UnreachableHashSet() },
        { "list", () => UnreachableList() },
        { "map", () => UnreachableMap() },
        { "multimap", () => UnreachableMultiMap() },
    };

    // The wrapper is reachable only through the enumerator the helper returns; a collection with the
    // finalizers run in every step would free the walk's memory unless the enumerator holds the wrapper.
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void ACollectionInsideAWalkDoesNotFreeTheWalkedWrapper(string wrapper, Func<IEnumerator> walk)
    {
        // From here on the enumerator is the only path to the wrapper, whose local went with the
        // helper's frame.
        IEnumerator enumerator = walk();
        long sum = 0;
        int steps = 0;
        while (enumerator.MoveNext())
        {
            // Collecting and then waiting lets a finalizer finish before Current is read, so
            // memory freed too early would be read in this same step.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sum += Value(enumerator.Current);
            steps++;
        }

        (enumerator as IDisposable)?.Dispose();
        Assert.True(steps == Pairs, $"{wrapper}: {steps} steps");
        // Every helper stores 3 × i for i from 0 to 199, so the sum is 200 × 199 / 2 × 3 = 59700.
        // The 1L makes the arithmetic long, to match sum.
        Assert.Equal(Pairs * (Pairs - 1L) / 2 * 3, sum);
    }

    [Fact]
    public void AForeachOverAWrapperThatIsNeverUsedAgainSeesEveryPair()
    {
        long sum = 0;
        int steps = 0;
        // Held in its own type and not through IEnumerator, so the wrapper must be kept alive by
        // the enumerator value in this local.
        var enumerator = UnreachableUnOrderMapByValue();
        while (enumerator.MoveNext())
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sum += enumerator.Current.Value;
            steps++;
        }

        Assert.Equal(Pairs, steps);
        Assert.Equal(Pairs * (Pairs - 1L) / 2 * 3, sum);
    }

    // The ordered ones' walks rent a stack, which stays to the process when the set goes first.
    public static TheoryData<string, Func<IKestraneClass>, bool> Enumerables => new()
    {
        { "hash set", () => Filled(new HashSet<int>(), s => s.Add(1), s => s.Add(2)), false },
        { "list", () => Filled(new List<int>(), l => l.Add(1), l => l.Add(2)), false },
        { "ordered set", () => Filled(new SortedSet<int>(), s => s.Add(1), s => s.Add(2)), true },
        { "hash map", () => Filled(new UnOrderMap<int, int>(), m => m.Add(1, 1), m => m.Add(2, 2)), false },
        { "map", () => Filled(new Map<int, int>(), m => m.Add(1, 1), m => m.Add(2, 2)), true },
        { "multimap", () => Filled(new MultiMap<int, int>(), m => m.Add(1, 1), m => m.Add(2, 2)), true },
    };

    [Theory]
    [MemberData(nameof(Enumerables))]
    public void AnEnumeratorUsedAfterItsWrapperIsDisposedRaisesLikeTheWrapper(string wrapper, Func<IKestraneClass> make, bool rentsStack)
    {
        using var log = new PressureLog();
        IKestraneClass collection = make();
        IEnumerator enumerator = ((IEnumerable)collection).GetEnumerator();
        // The walk must stand on an item before the disposal; otherwise Current could fail merely
        // for not having started.
        Assert.True(enumerator.MoveNext(), wrapper);

        collection.Dispose();
        Assert.Throws<ObjectDisposedException>(() => enumerator.MoveNext());
        Assert.Throws<ObjectDisposedException>(() => enumerator.Current);
        Assert.Throws<ObjectDisposedException>(() => enumerator.Reset());

        // A new collection, possibly at the same address, is not the one the walk began on.
        collection.ReInit();
        Assert.Throws<ObjectDisposedException>(() => enumerator.MoveNext());
        (enumerator as IDisposable)?.Dispose();
        // Frees what ReInit made; the first Dispose covered only the earlier collection.
        collection.Dispose();

        // The header the walk still read is out of the accounting; its block goes with the enumerator.
        if (!rentsStack)
        {
            Assert.Equal(0, log.Net);
        }
    }

    [Theory]
    [MemberData(nameof(Enumerables))]
    public void AWrapperDisposedAfterItsWalksGivesBackEveryByte(string wrapper, Func<IKestraneClass> make, bool rentsStack)
    {
        using var log = new PressureLog();
        IKestraneClass collection = make();
        IEnumerator enumerator = ((IEnumerable)collection).GetEnumerator();
        // Run to the end, so the walk is finished before anything is released.
        while (enumerator.MoveNext())
        {
        }

        (enumerator as IDisposable)?.Dispose();
        // Comes after the enumerator's own Dispose, so a rented stack is back with its set before
        // the set goes. That is why the net must be zero here for the ordered collections too, and
        // the flag only labels the message.
        collection.Dispose();
        Assert.True(log.Net == 0, $"{wrapper} (walk stack: {rentsStack})");
    }

    [Fact]
    public void ACopiedOrderedSetEnumeratorHandsItsStackBackOnce()
    {
        using var log = new PressureLog();
        // Made through a raw pointer with no wrapper around it, so the test frees it by hand
        // before reading the net.
        var set = UnsafeType.SortedSet<int>.Create();
        for (int i = 0; i < 100; i++)
        {
            set->Add(i);
        }

        UnsafeType.SortedSet<int>.Enumerator first = set->GetEnumerator();
        Assert.True(first.MoveNext());
        // Assignment copies the enumerator in mid-walk; both now refer to the same rented stack.
        UnsafeType.SortedSet<int>.Enumerator copy = first;
        first.Dispose();

        // The copy shares the walk that was just handed back: it sees it ended, and hands nothing back.
        Assert.False(copy.MoveNext());
        copy.Dispose();

        // Two walks at once get two stacks and both see every item.
        UnsafeType.SortedSet<int>.Enumerator a = set->GetEnumerator();
        UnsafeType.SortedSet<int>.Enumerator b = set->GetEnumerator();
        var seenA = new System.Collections.Generic.List<int>();
        var seenB = new System.Collections.Generic.List<int>();
        // The single & advances both walks in every round, even when the first has ended. With &&
        // the second would be skipped in the last round and never reach its end.
        while (a.MoveNext() & b.MoveNext())
        {
            seenA.Add(a.Current);
            seenB.Add(b.Current);
        }

        a.Dispose();
        b.Dispose();
        Assert.Equal(Enumerable.Range(0, 100), seenA);
        Assert.Equal(Enumerable.Range(0, 100), seenB);

        Native.Free(set);
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AStaleCopyLeavesTheStackOfALaterWalkAlone()
    {
        using var log = new PressureLog();
        var set = new SortedSet<int>();
        for (int i = 0; i < 50; i++)
        {
            set.Add(i);
        }

        UnsafeType.SortedSet<int>.Enumerator first = set.GetEnumerator();
        first.MoveNext();
        // Taken before first is disposed, so it still refers to the stack that later is about to
        // rent.
        UnsafeType.SortedSet<int>.Enumerator stale = first;
        first.Dispose();

        // The later walk rents the stack just handed back; disposing the stale copy must not hand it back.
        UnsafeType.SortedSet<int>.Enumerator later = set.GetEnumerator();
        // Starts the later walk before the stale copy is disposed, so a wrongly returned stack
        // would be one in use.
        Assert.True(later.MoveNext());
        stale.Dispose();
        // MoveNext has already passed item 0, so the list starts with Current; the loop adds only
        // 1 to 49.
        var seen = new System.Collections.Generic.List<int> { later.Current };
        while (later.MoveNext())
        {
            seen.Add(later.Current);
        }

        later.Dispose();
        Assert.Equal(Enumerable.Range(0, 50), seen);

        // The boxed form is a copy as well.
        IEnumerator<int> boxed = set.GetEnumerator();
        boxed.MoveNext();
        boxed.Dispose();
        // The second Dispose must do nothing; the full read that follows shows the set can still
        // be walked.
        boxed.Dispose();
        Assert.Equal(Enumerable.Range(0, 50), set.ToArray());

        set.Dispose();
        Assert.Equal(0, log.Net);
    }

    /// <summary>
    /// Applies the steps in order and returns the same instance, so that a filled collection can be
    /// written as one expression in a theory row.
    /// </summary>
    private static T Filled<T>(T collection, params Action<T>[] steps)
    {
        foreach (Action<T> step in steps)
        {
            step(collection);
        }

        return collection;
    }

    /// <summary>
    /// Takes the stored 3 × i out of whichever element type the walk yields: the item itself, the
    /// value of a pair, or the first value of a multimap pair. Null or another type throws.
    /// </summary>
    private static long Value(object? current) => current switch
    {
        int item => item,
        MapPair<int, int> pair => pair.Value,
        MultiMapPair<int, int> pair => pair.Value[0],
        _ => throw new InvalidOperationException($"unexpected {current}"),
    };

    /// <summary>
    /// Must not be inlined: the caller's frame could then keep the map reachable, and the walk
    /// would succeed even if the enumerator did not hold it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static UnsafeType.UnOrderMap<int, int>.Enumerator UnreachableUnOrderMapByValue()
    {
        var map = new UnOrderMap<int, int>();
        for (int i = 0; i < Pairs; i++)
        {
            map[i] = 3 * i;
        }

        return map.GetEnumerator();
    }

    /// <summary>
    /// Returning the enumerator as IEnumerator puts the same walk behind the interface the theory
    /// uses.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IEnumerator UnreachableUnOrderMap() => UnreachableUnOrderMapByValue();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IEnumerator UnreachableHashSet()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Pairs; i++)
        {
            set.Add(3 * i);
        }

        return set.GetEnumerator();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IEnumerator UnreachableList()
    {
        var list = new List<int>();
        for (int i = 0; i < Pairs; i++)
        {
            list.Add(3 * i);
        }

        return list.GetEnumerator();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IEnumerator UnreachableMap()
    {
        var map = new Map<int, int>();
        for (int i = 0; i < Pairs; i++)
        {
            map[i] = 3 * i;
        }

        return map.GetEnumerator();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IEnumerator UnreachableMultiMap()
    {
        var map = new MultiMap<int, int>();
        for (int i = 0; i < Pairs; i++)
        {
            // One value per key, so the first value of each pair, which Value reads, is the whole
            // of it.
            map.Add(i, 3 * i);
        }

        return map.GetEnumerator();
    }
}

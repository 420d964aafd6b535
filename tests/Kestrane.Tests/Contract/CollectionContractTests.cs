/*
 * Holds the shared tests that a derived class runs against its own collection by supplying
 * CreateT, CreateCollection and the flags. Each test body is a lambda handed to Run, which creates
 * the collection, runs the body, disposes the collection and checks the memory balance. Elements
 * are made from integer seeds, so a test can rebuild an equal element at any time instead of
 * keeping it. Expected contents are compared as multisets through AssertSameElements, and in order
 * only where a flag promises one.
 */
using Bcl = System.Collections.Generic;

namespace Kestrane.Tests.Contract;

/// <summary>
/// What every collection of T in the library owes its callers through the collection interface. A run
/// names the collection and the element type; the flags say which of the optional behaviours it has.
/// Every test also checks that the collection gives back every byte it reported once it is disposed.
/// </summary>
public abstract class CollectionContractTests<T> where T : unmanaged, IEquatable<T>
{
    /// <summary>An element; equal seeds give equal elements and different seeds different ones.</summary>
    protected abstract T CreateT(int seed);

    /// <summary>
    /// Has to return a new, empty collection on each call, and one that also implements
    /// IKestraneClass, because Run casts it to dispose it.
    /// </summary>
    protected abstract ICollection<T> CreateCollection();

    // Adding an element equal to one present adds it once more instead of being refused.
    protected virtual bool DuplicatesAllowed => false;

    // Elements come out in the order they were added.
    protected virtual bool KeepsInsertionOrder => false;

    // Elements come out in ascending order of this comparer; null when the collection has no order.
    protected virtual Comparer<T>? Order => null;

    // A change of the collection makes a running enumerator raise an invalid-operation error.
    protected virtual bool EnumeratorChecksVersion => true;

    public static TheoryData<int> Sizes => [0, 1, 5, 150];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AddedElementsAreContainedAndCounted(int size) => Run(collection =>
    {
        AddSeeds(collection, 0, size);

        Assert.Equal(size, collection.Count);
        for (int seed = 0; seed < size; seed++)
        {
            Assert.Contains(CreateT(seed), collection);
            Assert.True(collection.Contains(CreateT(seed)));
        }

        // Seeds size and -1 lie just outside the added range 0..size - 1. With size 0 these are
        // the lookups in an empty collection.
        Assert.False(collection.Contains(CreateT(size)));
        Assert.False(collection.Contains(CreateT(-1)));
        Assert.False(collection.IsReadOnly);
    });

    [Fact]
    public void AnEqualElementAddedAgainCountsOnlyWhereDuplicatesAreAllowed() => Run(collection =>
    {
        AddSeeds(collection, 0, 3);
        collection.Add(CreateT(1));

        // Count and enumeration are checked separately, since a stored counter could disagree with
        // what the walk yields.
        int expected = DuplicatesAllowed ? 4 : 3;
        Assert.Equal(expected, collection.Count);
        Assert.Equal(expected, Enumerate(collection).Count);
        Assert.Equal(DuplicatesAllowed ? 2 : 1, Enumerate(collection).Count(e => e.Equals(CreateT(1))));
    });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RemoveTakesOutOnlyWhatItIsGiven(int size) => Run(collection =>
    {
        AddSeeds(collection, 0, size);
        // Takes out the even seeds. Each was added once, so a second removal has to fail even
        // where duplicates are allowed.
        for (int seed = 0; seed < size; seed += 2)
        {
            Assert.True(collection.Remove(CreateT(seed)));
            Assert.False(collection.Remove(CreateT(seed)));
        }

        Assert.False(collection.Remove(CreateT(size)));
        // Integer division gives the number of odd seeds: for size 5, seeds 0, 2 and 4 go, and 1
        // and 3 stay.
        Assert.Equal(size / 2, collection.Count);
        for (int seed = 0; seed < size; seed++)
        {
            Assert.Equal(seed % 2 == 1, collection.Contains(CreateT(seed)));
        }
    });

    [Fact]
    public void ClearEmptiesTheCollectionWhichThenTakesElementsAgain() => Run(collection =>
    {
        AddSeeds(collection, 0, 40);
        collection.Clear();

        Assert.Empty(collection);
        Assert.Empty(Enumerate(collection));
        Assert.False(collection.Contains(CreateT(3)));

        // Seeds 100..104 were not in the first batch, so finding 102 cannot come from leftovers.
        AddSeeds(collection, 100, 5);
        Assert.Equal(5, collection.Count);
        Assert.True(collection.Contains(CreateT(102)));
    });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void CopyToWritesEveryElementAtTheOffsetAndNothingElse(int size) => Run(collection =>
    {
        AddSeeds(collection, 0, size);
        // Seed -7 is outside the added range, so an overwritten guard slot shows. The array has
        // two such slots before the offset and one behind the last element.
        T sentinel = CreateT(-7);
        var array = Enumerable.Repeat(sentinel, size + 3).ToArray();

        collection.CopyTo(array, 2);

        Assert.Equal(sentinel, array[0]);
        Assert.Equal(sentinel, array[1]);
        Assert.Equal(sentinel, array[^1]);
        // CopyTo has to agree with the enumerator's order; the next check makes sure that both
        // hold the right elements and are not wrong in the same way.
        Assert.Equal(Enumerate(collection), array[2..^1]);
        AssertSameElements(Seeds(0, size), array[2..^1]);
    });

    [Fact]
    public void CopyToRefusesATargetWithoutRoomAndWritesNothing() => Run(collection =>
    {
        AddSeeds(collection, 0, 4);
        var array = new T[5];

        // Four elements do not fit into the three slots from index 2. ThrowsAny is used because
        // out-of-range errors derive from ArgumentException, so either type will do.
        Assert.ThrowsAny<ArgumentException>(() => collection.CopyTo(array, 2));
        Assert.ThrowsAny<ArgumentException>(() => collection.CopyTo(array, -1));
        Assert.ThrowsAny<ArgumentException>(() => collection.CopyTo(array, 6));
        Assert.Throws<ArgumentNullException>(() => collection.CopyTo(null!, 0));
        // The room has to be checked before the first write; a copy that fails halfway would leave
        // elements here.
        Assert.All(array, element => Assert.Equal(default, element));

        // Offset 1 leaves exactly four slots, so an exact fit must be accepted.
        collection.CopyTo(array, 1);
        Assert.Equal(default, array[0]);
    });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EnumerationYieldsEveryElementOnceInTheCollectionsOrder(int size) => Run(collection =>
    {
        // Scrambled, so neither an insertion order nor a sorted order comes about by accident.
        int[] seeds = Enumerable.Range(0, size).OrderBy(seed => (seed * 7919) % 151).ToArray();
        // 151 is prime and the seeds stay below it, so no two sort keys are equal and the order is
        // fixed. For size 5 the keys are 0, 67, 134, 50 and 117, which gives the seeds 0, 3, 1, 4,
        // 2.
        foreach (int seed in seeds)
        {
            collection.Add(CreateT(seed));
        }

        Bcl.List<T> seen = Enumerate(collection);
        AssertSameElements(seeds.Select(CreateT), seen);
        if (KeepsInsertionOrder)
        {
            Assert.Equal(seeds.Select(CreateT), seen);
        }

        if (Order is { } order)
        {
            Assert.Equal(seen.Order(order), seen);
        }
    });

    [Fact]
    public void TheNonGenericCurrentIsRefusedOutsideTheWalk() => Run(collection =>
    {
        AddSeeds(collection, 0, 2);
        // Held as the non-generic interface so that Current goes through the object-typed
        // property. That interface has no Dispose, hence the cast at the end.
        System.Collections.IEnumerator enumerator = collection.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => enumerator.Current);

        Assert.True(enumerator.MoveNext());
        Assert.NotNull(enumerator.Current);
        Assert.True(enumerator.MoveNext());
        Assert.False(enumerator.MoveNext());
        Assert.Throws<InvalidOperationException>(() => enumerator.Current);
        ((IDisposable)enumerator).Dispose();
    });

    [Fact]
    public void ResetStartsTheWalkAgain() => Run(collection =>
    {
        AddSeeds(collection, 0, 6);
        using IEnumerator<T> enumerator = collection.GetEnumerator();
        var first = new Bcl.List<T>();
        while (enumerator.MoveNext())
        {
            first.Add(enumerator.Current);
        }

        enumerator.Reset();
        var second = new Bcl.List<T>();
        while (enumerator.MoveNext())
        {
            second.Add(enumerator.Current);
        }

        Assert.Equal(first, second);
        Assert.Equal(6, second.Count);
    });

    public static TheoryData<string> Changes => ["add", "remove", "clear"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBreaksARunningEnumeratorWhereVersionsAreChecked(string change) => Run(collection =>
    {
        AddSeeds(collection, 0, 10);
        using IEnumerator<T> enumerator = collection.GetEnumerator();
        Assert.True(enumerator.MoveNext());

        switch (change)
        {
            // Each case really alters the collection: seed 50 is not yet present and seed 5 is. An
            // operation without effect need not break the enumerator.
            case "add": collection.Add(CreateT(50)); break;
            case "remove": collection.Remove(CreateT(5)); break;
            case "clear": collection.Clear(); break;
        }

        if (EnumeratorChecksVersion)
        {
            Assert.Throws<InvalidOperationException>(() => enumerator.MoveNext());
            Assert.Throws<InvalidOperationException>(() => enumerator.Reset());
        }
        else
        {
            // Without a version the walk goes on over what the collection holds now.
            int rest = 0;
            while (enumerator.MoveNext())
            {
                rest++;
            }

            // The bound uses the count after the change, so after a clear it is 0 and the walk has
            // to end at once.
            Assert.InRange(rest, 0, collection.Count);
        }
    });

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void RandomTrafficMatchesTheBaseLibrary(int seed) => Run(collection =>
    {
        // A fixed seed makes a failure repeatable. 2000 steps over 300 possible elements make
        // repeated additions and removals of absent elements common.
        var random = new Random(seed);
        var model = new Bcl.List<T>();
        for (int step = 0; step < 2000; step++)
        {
            T element = CreateT(random.Next(300));
            if (random.Next(100) < 60)
            {
                collection.Add(element);
                // The model is a plain list, so the refusal of duplicates has to be imitated here.
                if (DuplicatesAllowed || !model.Contains(element))
                {
                    model.Add(element);
                }
            }
            else
            {
                // List.Remove takes out the first equal element. A collection that allows
                // duplicates and keeps insertion order must do the same, or the ordered comparison
                // at the end fails.
                Assert.Equal(model.Remove(element), collection.Remove(element));
            }

            Assert.Equal(model.Count, collection.Count);
        }

        AssertSameElements(model, Enumerate(collection));
        if (KeepsInsertionOrder)
        {
            Assert.Equal(model, Enumerate(collection));
        }
    });

    /// <summary>
    /// Evaluated lazily, so each walk calls CreateT again; this works because equal seeds give
    /// equal elements.
    /// </summary>
    private IEnumerable<T> Seeds(int first, int count) => Enumerable.Range(first, count).Select(CreateT);

    private void AddSeeds(ICollection<T> collection, int first, int count)
    {
        foreach (T element in Seeds(first, count))
        {
            collection.Add(element);
        }
    }

    /// <summary>
    /// Walks by hand because ToList and the list constructor use CopyTo on an ICollection, which
    /// would leave the enumerator untested.
    /// </summary>
    private static Bcl.List<T> Enumerate(ICollection<T> collection)
    {
        var seen = new Bcl.List<T>();
        foreach (T element in collection)
        {
            seen.Add(element);
        }

        return seen;
    }

    /// <summary>
    /// Compares how often each element occurs, ignoring order. Equal numbers of distinct elements,
    /// plus a matching count for each one on the left, leave no room for extras on the right. For
    /// example, 1, 1, 2 against 1, 2, 2 fails on the count of 1.
    /// </summary>
    private static void AssertSameElements(IEnumerable<T> expected, IEnumerable<T> actual)
    {
        var left = expected.GroupBy(e => e).ToDictionary(g => g.Key, g => g.Count());
        var right = actual.GroupBy(e => e).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(left.Count, right.Count);
        foreach ((T element, int count) in left)
        {
            Assert.True(right.TryGetValue(element, out int seen) && seen == count, $"{element}: {count} expected");
        }
    }

    private void Run(Action<ICollection<T>> test)
    {
        // Opened before the collection is created, so that memory reported by its constructor is
        // counted as well.
        using var log = new PressureLog();
        ICollection<T> collection = CreateCollection();
        var owner = (IKestraneClass)collection;
        try
        {
            test(collection);
        }
        finally
        {
            // Disposal also happens when the test body throws. The two checks below are then
            // skipped, and the body's own failure is what gets reported.
            owner.Dispose();
        }

        Assert.True(owner.IsDisposed);
        // What was reported as allocated and what was given back must cancel out, including memory
        // dropped while growing or clearing.
        Assert.Equal(0, log.Net);
    }
}

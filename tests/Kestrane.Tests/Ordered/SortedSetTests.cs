using Kestrane.Tests.Contract;
using Bcl = System.Collections.Generic;
using IntSet = Kestrane.UnsafeType.SortedSet<int>;
using Slab = Kestrane.FixedSizeMemoryPool.Slab;

namespace Kestrane.Tests.Ordered;

// The collection asserts would take the native header through the collection interface, boxing a copy of it.
#pragma warning disable xUnit2013, xUnit2017

public unsafe class SortedSetTests
{
    private static Bcl.List<T> Walk<T>(UnsafeType.SortedSet<T>* set, bool reverse = false)
        where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        var seen = new Bcl.List<T>();
        var walk = new UnsafeType.SortedSet<T>.Enumerator(set, reverse);
        while (walk.MoveNext())
        {
            seen.Add(walk.Current);
        }

        walk.Dispose();
        return seen;
    }

    private static void AssertValid<T>(UnsafeType.SortedSet<T>* set) where T : unmanaged, IEquatable<T>, IComparable<T>
    {
#if DEBUG
        Assert.True(set->IsValid(), "a red-black invariant is broken");
#endif
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 400)]
    [InlineData(3, 5000)]
    public void RandomInsertAndRemoveKeepTheTreeValidAndMatchTheBaseLibrary(int seed, int range)
    {
        var random = new Random(seed);
        var model = new Bcl.SortedSet<int>();
        using var log = new PressureLog();
        IntSet* set = IntSet.Create(8);
        for (int step = 0; step < 4000; step++)
        {
            int item = random.Next(range);
            if (random.Next(100) < 55)
            {
                Assert.Equal(model.Add(item), set->Add(item));
            }
            else
            {
                Assert.Equal(model.Remove(item), set->Remove(item));
            }

            Assert.Equal(model.Count, set->Count);
            AssertValid(set);
        }

        Assert.Equal(model, Walk(set));
        Assert.Equal(model.Reverse(), Walk(set, reverse: true));
        Assert.Equal(model.Min, set->Min);
        Assert.Equal(model.Max, set->Max);

        // Emptied one item at a time, in an order that hits leaves, inner nodes and the root.
        foreach (int item in model.OrderBy(i => (i * 7919) % 101).ToArray())
        {
            Assert.True(set->RemoveRef(item));
            AssertValid(set);
        }

        Assert.Equal(0, set->Count);
        Assert.Null(set->Min);
        Native.Free(set);
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AscendingAndDescendingRunsStayBalanced()
    {
        IntSet* set = IntSet.Create();
        for (int i = 0; i < 1000; i++)
        {
            set->Add(i);
            set->Add(-i - 1);
        }

        AssertValid(set);
        Assert.Equal(Enumerable.Range(-1000, 2000), Walk(set));
        Assert.Equal(-1000, set->MinInternal);
        Assert.Equal(999, set->MaxInternal);

        for (int i = 0; i < 1000; i += 2)
        {
            set->Remove(i);
        }

        AssertValid(set);
        Assert.Equal(1500, set->Count);
        Native.Free(set);
    }

    [Fact]
    public void TheNodesComeFromSlabsOfTheGivenBlockSize()
    {
        int slabBytes = sizeof(Slab) + 4 * (sizeof(IntSet.Node) + 8);
        IntSet* set = IntSet.Create(4);
        using var log = new PressureLog();
        for (int i = 0; i < 3; i++)
        {
            set->Add(i);
        }

        Assert.Empty(log.Reports);
        set->Add(3);
        Assert.Equal([slabBytes], log.Reports);

        // Clear lets the nodes go with their slabs and starts over with one fresh slab.
        log.Clear();
        set->Clear();
        Assert.Equal(-slabBytes, log.Net);
        Assert.Equal(0, set->Count);
        Assert.False(set->Contains(1));
        set->Add(7);
        Assert.Equal([7], Walk(set));

        Native.Free(set);
    }

    [Fact]
    public void AnEmptySlabSizeIsRefused()
    {
        using var log = new PressureLog();
        Assert.Equal("SmallCapacity", Assert.Throws<ArgumentOutOfRangeException>(() => IntSet.Create(0)).ParamName);
        Assert.Empty(log.Reports);
    }

    public static TheoryData<string> Changes => ["add", "failed add", "remove", "failed remove", "clear"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeEndsARunningWalkWithTheVersionError(string change)
    {
        IntSet* set = IntSet.Create();
        for (int i = 0; i < 10; i++)
        {
            set->Add(i);
        }

        IntSet.Enumerator walk = set->GetEnumerator();
        Assert.True(walk.NotStartedOrEnded);
        Assert.True(walk.MoveNext());
        Assert.False(walk.NotStartedOrEnded);

        // A failed addition or removal still may rotate nodes on its way down.
        switch (change)
        {
            case "add": set->Add(50); break;
            case "failed add": set->Add(5); break;
            case "remove": set->Remove(5); break;
            case "failed remove": set->Remove(50); break;
            case "clear": set->Clear(); break;
        }

        const string Message = "_version != _tree.version";
        Assert.Equal(Message, Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);
        Assert.Equal(Message, Assert.Throws<InvalidOperationException>(() => walk.Current).Message);
        Assert.Equal(Message, Assert.Throws<InvalidOperationException>(() => walk.Reset()).Message);
        walk.Dispose();

        Native.Free(set);
    }

    // Seeds whose tree, once its first half in the walk's direction is removed, needs a deeper stack in the
    // middle of the walk than at its start, so a step grows the parked stack the walk began with.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void AStepThatOutgrowsTheParkedStackGrowsItAndWalksOn(bool reverse, int seed)
    {
        IntSet* set = IntSet.Create();
        set->Add(0);
        Walk(set);
        set->Remove(0);

        var random = new Random(seed);
        int count = random.Next(50, 1500);
        int[] items = Enumerable.Range(1, count).ToArray();
        random.Shuffle(items);
        foreach (int item in items)
        {
            set->Add(item);
        }

        for (int i = 1; i <= count / 2; i++)
        {
            set->Remove(reverse ? count + 1 - i : i);
        }

        int[] expected = reverse
            ? Enumerable.Range(1, count - count / 2).Reverse().ToArray()
            : Enumerable.Range(count / 2 + 1, count - count / 2).ToArray();
        var walk = new IntSet.Enumerator(set, reverse);
        var seen = new Bcl.List<int>();
        Assert.True(walk.MoveNext());
        seen.Add(walk.Current);
        using (var log = new PressureLog())
        {
            while (walk.MoveNext())
            {
                seen.Add(walk.Current);
            }

            Assert.NotEmpty(log.Reports);
        }

        walk.Dispose();
        Assert.Equal(expected, seen);
        Native.Free(set);
    }

    [Fact]
    public void WalksHandTheirStacksBackSoLaterWalksAllocateNothing()
    {
        IntSet* set = IntSet.Create();
        for (int i = 0; i < 100; i++)
        {
            set->Add(i);
        }

        // The first walks make the stacks; disposed, they are parked for the next ones.
        IntSet.Enumerator first = set->GetEnumerator();
        IntSet.Enumerator second = set->GetEnumerator();
        first.Dispose();
        second.Dispose();

        using var log = new PressureLog();
        for (int round = 0; round < 3; round++)
        {
            IntSet.Enumerator a = set->GetEnumerator();
            IntSet.Enumerator b = set->GetEnumerator();
            int count = 0;
            while (a.MoveNext() && b.MoveNext())
            {
                Assert.Equal(a.Current, b.Current);
                count++;
            }

            Assert.Equal(100, count);
            a.Dispose();
            b.Dispose();
            set->CopyTo(new int[100]);
        }

        Assert.Empty(log.Reports);

        // Disposing twice hands the stack back once.
        IntSet.Enumerator twice = set->GetEnumerator();
        twice.Dispose();
        twice.Dispose();
        Assert.False(twice.MoveNext());
        Native.Free(set);
    }

    [Theory]
    [InlineData(0, 10, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(1, 3, new[] { 0, 1, 2 })]
    [InlineData(2, 0, new int[0])]
    public void CopyToWithACountCopiesTheLeastItemsInOrder(int index, int count, int[] copied)
    {
        IntSet* set = IntSet.Create();
        foreach (int item in new[] { 4, 2, 0, 3, 1 })
        {
            set->Add(item);
        }

        var array = Enumerable.Repeat(-1, 12).ToArray();
        set->CopyTo(array, index, count);

        Assert.Equal(copied, array.Skip(index).Take(copied.Length));
        Assert.Equal(12 - copied.Length, array.Count(a => a == -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => set->CopyTo(array, 5, 8));
        Native.Free(set);
    }

    [Fact]
    public void FindNodeReachesTheStoredItem()
    {
        var set = UnsafeType.SortedSet<Clash>.Create();
        set->Add(new Clash(3, payload: 30));
        Assert.False(set->Add(new Clash(3, payload: 31)));

        UnsafeType.SortedSet<Clash>.Node* node = set->FindNode(new Clash(3));
        Assert.Equal(30, node->Item.Payload);
        Assert.True(set->FindNode(new Clash(4)) == null);
        Assert.True(set->ContainsRef(new Clash(3)));
        Native.Free(set);
    }

    [Fact]
    public void ADeepCloneCopiesShapeColoursAndItemsIntoBlocksOfItsOwn()
    {
        IntSet* set = IntSet.Create();
        for (int i = 0; i < 50; i++)
        {
            set->Add((i * 37) % 50);
        }

        IntSet.Node* original = RootOf(set);
        using var log = new PressureLog();
        IntSet.Node* clone = original->DeepClone(set->Count);
        Assert.Equal(50L * sizeof(IntSet.Node), log.Net);
        AssertSameTree(original, clone);

        FreeClone(clone);
        Assert.Equal(0, log.Net);
        Native.Free(set);
    }

    private static IntSet.Node* RootOf(IntSet* set)
    {
        // The root is the one node that is nobody's child.
        var children = new Bcl.HashSet<nint>();
        var all = new Bcl.List<nint>();
        set->InOrderTreeWalk(node =>
        {
            all.Add((nint)node);
            children.Add((nint)node->Left);
            children.Add((nint)node->Right);
            return true;
        });
        return (IntSet.Node*)all.Single(n => !children.Contains(n));
    }

    private static void AssertSameTree(IntSet.Node* expected, IntSet.Node* actual)
    {
        if (expected == null)
        {
            Assert.True(actual == null);
            return;
        }

        Assert.True(actual != null && actual != expected);
        Assert.Equal(expected->Item, actual->Item);
        Assert.Equal(expected->Color, actual->Color);
        AssertSameTree(expected->Left, actual->Left);
        AssertSameTree(expected->Right, actual->Right);
    }

    private static void FreeClone(IntSet.Node* node)
    {
        if (node == null)
        {
            return;
        }

        FreeClone(node->Left);
        FreeClone(node->Right);
        NativeMemoryHelper.Free(node);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(IntSet.Node));
    }

    [Fact]
    public void TheWrapperAnswersMinAndMaxAndNothingWhenEmpty()
    {
        using var set = new SortedSet<Tag>();
        Assert.Null(set.Min);
        Assert.Null(set.Max);

        Assert.True(set.Add(new Tag(30)));
        Assert.True(set.Add(new Tag(3)));
        Assert.False(set.Add(new Tag(3)));
        Assert.Equal(new Tag(3), set.Min);
        Assert.Equal(new Tag(30), set.Max);
    }
}

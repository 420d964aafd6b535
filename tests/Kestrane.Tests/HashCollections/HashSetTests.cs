using Kestrane.Tests.Contract;
using NativeSet = Kestrane.UnsafeType.HashSet<int>;
using ClashSet = Kestrane.UnsafeType.HashSet<Kestrane.Tests.Contract.Clash>;

namespace Kestrane.Tests.HashCollections;

// The collection asserts would take the native header through the collection interface, boxing a copy of
// it; these tests call the native operations themselves.
#pragma warning disable xUnit2013, xUnit2017

public unsafe class HashSetTests
{
    // An entry of a set of int: hash code, next index and the value.
    private const int IntEntryBytes = 12;

    [Fact]
    public void ASetMadeWithoutCapacityTakesItsTablesAtTheFirstAddition()
    {
        using var log = new PressureLog();
        NativeSet* set = NativeSet.Create();
        Assert.Equal([sizeof(NativeSet)], log.Reports);
        Assert.Equal(0, set->BucketLength);
        Assert.False(set->Contains(1));
        Assert.False(set->Remove(1));

        log.Clear();
        Assert.True(set->Add(1));
        Assert.Equal([3 * sizeof(int), 3 * IntEntryBytes], log.Reports);

        Native.Free(set);
        Assert.Equal(-sizeof(NativeSet), log.Net);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(10, 11)]
    [InlineData(100, 107)]
    public void ACapacityIsRoundedUpToATablePrime(int capacity, int buckets)
    {
        NativeSet* set = NativeSet.Create(capacity);
        Assert.Equal(buckets, set->BucketLength);

        using var log = new PressureLog();
        for (int i = 0; i < buckets; i++)
        {
            set->Add(i);
        }

        Assert.Empty(log.Reports);
        Native.Free(set);
    }

    [Fact]
    public void GrowthDoublesToTheNextPrimeAndKeepsEveryValue()
    {
        NativeSet* set = NativeSet.Create();
        var lengths = new System.Collections.Generic.List<int>();
        using var log = new PressureLog();
        for (int i = 0; i < 80; i++)
        {
            set->Add(i * 1000);
            if (lengths.Count == 0 || lengths[^1] != set->BucketLength)
            {
                lengths.Add(set->BucketLength);
            }
        }

        Assert.Equal([3, 7, 17, 37, 89], lengths);

        // The tables taken last are the only ones still held.
        Assert.Equal(89L * (sizeof(int) + IntEntryBytes), log.Net);
        for (int i = 0; i < 80; i++)
        {
            Assert.True(set->Contains(i * 1000));
        }

#if DEBUG
        Assert.True(set->IsValid());
#endif
        Native.Free(set);
    }

    [Fact]
    public void LongChainsFindAddAndRemoveEveryValue()
    {
        // Four hash codes for sixty values: chains of fifteen, removed from the head, the middle and the tail.
        ClashSet* set = ClashSet.Create();
        for (int id = 0; id < 60; id++)
        {
            Assert.True(set->Add(new Clash(id)));
        }

        Assert.False(set->Add(new Clash(17)));
        foreach (int id in new[] { 56, 28, 0, 59, 31 })
        {
            Assert.True(set->Remove(new Clash(id)));
            Assert.False(set->ContainsRef(new Clash(id)));
        }

#if DEBUG
        Assert.True(set->IsValid());
#endif
        Assert.Equal(55, set->Count);
        for (int id = 0; id < 60; id++)
        {
            Assert.Equal(id is not (56 or 28 or 0 or 59 or 31), set->Contains(new Clash(id)));
        }

        Native.Free(set);
    }

    [Fact]
    public void RemovedEntriesAreReusedBeforeTheTablesGrow()
    {
        NativeSet* set = NativeSet.Create(7);
        for (int i = 0; i < 7; i++)
        {
            set->Add(i);
        }

        set->Remove(2);
        set->Remove(5);
        set->Remove(6);

        using var log = new PressureLog();
        Assert.True(set->Add(20));
        Assert.True(set->Add(21));
        Assert.True(set->Add(22));
        Assert.Empty(log.Reports);
        Assert.Equal(7, set->Count);

        Assert.True(set->Add(23));
        Assert.Equal(17, set->BucketLength);
#if DEBUG
        Assert.True(set->IsValid());
#endif
        Native.Free(set);
    }

    [Fact]
    public void TryGetValueAnswersTheStoredValueNotTheOneAskedWith()
    {
        ClashSet* set = ClashSet.Create();
        set->Add(new Clash(5, payload: 500));
        Assert.False(set->Add(new Clash(5, payload: 1)));

        Assert.True(set->TryGetValue(new Clash(5), out Clash actual));
        Assert.Equal(500, actual.Payload);
        Assert.False(set->TryGetValue(new Clash(6), out Clash missing));
        Assert.Equal(default, missing);

        Clash* stored = set->GetValuePointer(new Clash(5));
        Assert.Equal(500, stored->Payload);
        Assert.True(set->GetValuePointer(new Clash(6)) == null);

        Native.Free(set);
    }

    [Fact]
    public void EnsureCapacityGrowsOnceAndAnswersTheRoomThereIs()
    {
        NativeSet* set = NativeSet.Create();
        Assert.Equal(11, set->EnsureCapacity(10));
        for (int i = 0; i < 5; i++)
        {
            set->Add(i);
        }

        Assert.Equal(11, set->EnsureCapacity(4));
        Assert.Equal(23, set->EnsureCapacity(20));
        Assert.Equal(5, set->Count);
        Assert.True(set->Contains(4));

        using var log = new PressureLog();
        for (int i = 5; i < 23; i++)
        {
            set->Add(i);
        }

        Assert.Empty(log.Reports);
        Native.Free(set);
    }

    [Fact]
    public void ClearKeepsTheTablesSoRefillingAllocatesNothing()
    {
        NativeSet* set = NativeSet.Create();
        for (int i = 0; i < 30; i++)
        {
            set->Add(i);
        }

        set->Clear();
        Assert.Equal(0, set->Count);
        Assert.False(set->Contains(3));

        using var log = new PressureLog();
        for (int i = 0; i < 30; i++)
        {
            Assert.True(set->Add(i + 100));
        }

        Assert.Empty(log.Reports);
        Native.Free(set);
    }

    [Fact]
    public void ARemovalBetweenStepsEndsTheWalkWithTheVersionError()
    {
        NativeSet* set = NativeSet.Create();
        set->Add(1);
        set->Add(2);
        NativeSet.Enumerator walk = set->GetEnumerator();
        Assert.True(walk.MoveNext());

        set->Remove(2);
        var error = Assert.Throws<InvalidOperationException>(() => walk.MoveNext());
        Assert.Equal("EnumFailedVersion", error.Message);

        // A lookup changes nothing, so a new walk runs through.
        NativeSet.Enumerator again = set->GetEnumerator();
        set->Contains(1);
        Assert.True(again.MoveNext());
        Assert.Equal(1, again.Current);
        Assert.False(again.MoveNext());

        Native.Free(set);
    }

    [Fact]
    public void ANegativeCapacityIsRefused()
    {
        using var log = new PressureLog();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => NativeSet.Create(-1));
        Assert.Equal("HashSetCapacityOutOfRange", error.ParamName);
        Assert.Empty(log.Reports);

        NativeSet* set = NativeSet.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => set->EnsureCapacity(-1));
        Native.Free(set);
    }
}

/*
 * Drives native int and Tag lists through raw pointers and checks their contents, their capacity
 * and the byte changes a PressureLog records. A test typically builds a list, edits it, compares
 * WrittenSpan with the expected order, then releases it through Native.Free, which disposes the
 * list before its own block goes. Where a log is opened decides what it sees: opened before Create
 * it includes the header, opened afterwards it shows just the later array changes. Edits and
 * refused edits come as text rows that are split into a name and its arguments.
 */
using Kestrane.Tests.Contract;
using Kestrane.UnsafeType;
using IntList = Kestrane.UnsafeType.List<int>;
using TagList = Kestrane.UnsafeType.List<Kestrane.Tests.Contract.Tag>;

namespace Kestrane.Tests.Lists;

// The collection asserts would take the native header through the collection interface, boxing a copy of it.
#pragma warning disable xUnit2013, xUnit2017

public unsafe class ListTests
{
    /// <summary>
    /// The caller owns the returned list and must free it. Later tests rely on the capacity this
    /// leaves behind: three values end in an array of 4 slots, five values in one of 8.
    /// </summary>
    private static IntList* ListOf(params int[] values)
    {
        IntList* list = IntList.Create();
        list->AddRange(values);
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void CreateReportsTheHeaderAndAnArrayOfTheAskedCapacity(int capacity)
    {
        using var log = new PressureLog();
        TagList* list = TagList.Create(capacity);

        // With capacity 0 there is no array and so no second report; with 4 the reports are the
        // header size and then 4 * sizeof(Tag).
        long[] expected = capacity == 0 ? [sizeof(TagList)] : [sizeof(TagList), capacity * sizeof(Tag)];
        Assert.Equal(expected, log.Reports);
        Assert.Equal(capacity, list->Capacity);
        Assert.Equal(0, list->Count);

        Native.Free(list);
        // Net reaches zero only if the release took off the same number of bytes for header and
        // array that Create had added.
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void ANegativeCapacityIsRefusedBeforeAnythingIsReported()
    {
        using var log = new PressureLog();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => IntList.Create(-1));
        // The exception carries no parameter name here, unlike the index errors below, which put
        // their message key in ParamName.
        Assert.Null(error.ParamName);
        Assert.Empty(log.Reports);
    }

    [Fact]
    public void GrowthStartsAtFourThenDoublesAndKeepsTheOrder()
    {
        IntList* list = IntList.Create(0);
        var capacities = new System.Collections.Generic.List<int>();
        // Opened after Create, so the header is missing from the expected reports.
        using var log = new PressureLog();
        for (int i = 0; i < 17; i++)
        {
            list->Add(i);
            capacities.Add(list->Capacity);
        }

        // Adds 1 to 4 fit in 4 slots, 5 to 8 in 8, 9 to 16 in 16, and the 17th needs 32.
        Assert.Equal([4, 8, 16, 32], capacities.Distinct());
        // A growth reports the new array before it takes off the old one, since both exist while
        // the elements are copied. The first growth has no old array, so four growths give seven
        // reports.
        Assert.Equal(
            [4 * sizeof(int), 8 * sizeof(int), -4 * sizeof(int), 16 * sizeof(int), -8 * sizeof(int), 32 * sizeof(int), -16 * sizeof(int)],
            log.Reports);
        Assert.Equal(Enumerable.Range(0, 17), list->WrittenSpan().ToArray());

        Native.Free(list);
    }

    [Fact]
    public void TheIndexerAnswersAReferenceIntoTheListAndRefusesIndicesPastTheCount()
    {
        IntList* list = ListOf(1, 2, 3);
        (*list)[1] = 20;
        // The increment goes through the reference into the list's own slot, turning the stored 3
        // into 4; a returned copy would leave it at 3.
        ref int last = ref (*list)[2];
        last++;
        Assert.Equal([1, 20, 4], list->WrittenSpan().ToArray());

        // Capacity 4 has a fourth slot, but no fourth element.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => (*list)[3]);
        Assert.Equal("IndexMustBeLess", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => (*list)[-1]);

        Native.Free(list);
    }

    /// <summary>
    /// Each row starts from 1, 2, 3, 2, 5. The first number is an index except for Remove, where it
    /// is the value, and only the first 2 goes. Insert 5 equals the count and is therefore allowed,
    /// as an append; RemoveRange 5 0 is an empty range at the end and changes nothing.
    /// </summary>
    public static TheoryData<string, int[]> Edits => new()
    {
        { "RemoveAt 0", [2, 3, 2, 5] },
        { "RemoveAt 4", [1, 2, 3, 2] },
        { "Remove 2", [1, 3, 2, 5] },
        { "Insert 0", [9, 1, 2, 3, 2, 5] },
        { "Insert 5", [1, 2, 3, 2, 5, 9] },
        { "Insert 2", [1, 2, 9, 3, 2, 5] },
        { "RemoveRange 1 3", [1, 5] },
        { "RemoveRange 5 0", [1, 2, 3, 2, 5] },
        { "InsertRange 1", [1, 7, 8, 2, 3, 2, 5] },
        { "AddRange", [1, 2, 3, 2, 5, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditsMoveTheTailAndKeepTheOrder(string edit, int[] expected)
    {
        IntList* list = ListOf(1, 2, 3, 2, 5);
        string[] words = edit.Split(' ');
        switch (words[0])
        {
            case "RemoveAt": list->RemoveAt(int.Parse(words[1])); break;
            case "Remove": Assert.True(list->Remove(int.Parse(words[1]))); break;
            case "Insert": list->Insert(int.Parse(words[1]), 9); break;
            case "RemoveRange": list->RemoveRange(int.Parse(words[1]), int.Parse(words[2])); break;
            case "InsertRange": list->InsertRange(int.Parse(words[1]), [7, 8]); break;
            case "AddRange": list->AddRange([7, 8]); break;
        }

        Assert.Equal(expected, list->WrittenSpan().ToArray());
        Native.Free(list);
    }

    /// <summary>
    /// The rows sit just past the limits for a count of 5: index 5 is too high for RemoveAt, while
    /// Insert accepts it and refuses 6. RemoveRange 4 2 would end at 6, and Capacity 4 would not
    /// hold the five elements.
    /// </summary>
    public static TheoryData<string, string> RefusedEdits => new()
    {
        { "RemoveAt 5", "IndexMustBeLess" },
        { "RemoveAt -1", "IndexMustBeLess" },
        { "Insert 6", "ListIndexOutOfRange" },
        { "InsertRange -1", "ListIndexOutOfRange" },
        { "RemoveRange 4 2", "ListIndexOutOfRange" },
        { "RemoveRange -1 1", "ListIndexOutOfRange" },
        { "RemoveRange 0 -1", "ListIndexOutOfRange" },
        { "Capacity 4", "SmallCapacity" },
        { "ResizeWithDefaultValue -1", "ListIndexOutOfRange" },
    };

    [Theory]
    [MemberData(nameof(RefusedEdits))]
    public void EditsOutsideTheListAreRefusedAndChangeNothing(string edit, string paramName)
    {
        IntList* list = ListOf(1, 2, 3, 2, 5);
        string[] words = edit.Split(' ');
        int first = int.Parse(words[1]);
        // The call is wrapped in a delegate so that it runs inside Assert.Throws. The third word
        // is parsed only in the RemoveRange arm, because the other rows have just two words.
        Action act = words[0] switch
        {
            "RemoveAt" => () => list->RemoveAt(first),
            "Insert" => () => list->Insert(first, 9),
            "InsertRange" => () => list->InsertRange(first, [9]),
            "RemoveRange" => () => list->RemoveRange(first, int.Parse(words[2])),
            "Capacity" => () => list->Capacity = first,
            _ => () => list->ResizeWithDefaultValue(first),
        };

        Assert.Equal(paramName, Assert.Throws<ArgumentOutOfRangeException>(act).ParamName);
        Assert.Equal([1, 2, 3, 2, 5], list->WrittenSpan().ToArray());
        Native.Free(list);
    }

    [Fact]
    public void IndexOfFindsTheFirstEqualElement()
    {
        TagList* list = TagList.Create();
        list->Add(new Tag(4));
        list->Add(new Tag(5));
        list->Add(new Tag(4));

        Assert.Equal(0, list->IndexOf(new Tag(4)));
        Assert.Equal(1, list->IndexOf(new Tag(5)));
        Assert.Equal(-1, list->IndexOf(new Tag(3)));
        // Removing the first of the two equal tags leaves 5, 4, so the remaining Tag(4) is now
        // found at index 1.
        Assert.True(list->RemoveRef(new Tag(4)));
        Assert.Equal(1, list->IndexOf(new Tag(4)));

        Native.Free(list);
    }

    [Fact]
    public void ARangeOfTheListsOwnElementsSurvivesTheGrowthItCauses()
    {
        IntList* list = ListOf(1, 2, 3, 4);
        // The list is full at four elements, so the span points into the very array that growth
        // replaces. Its elements have to be copied before that array is freed.
        list->AddRange(list->WrittenSpan());
        Assert.Equal([1, 2, 3, 4, 1, 2, 3, 4], list->WrittenSpan().ToArray());

        // The source covers indices 0 to 2 and the gap opens at 1, so part of the source moves
        // while it is being inserted. The result must still hold 1, 2, 3 as they were before the
        // move.
        list->InsertRange(1, list->WrittenSpan()[..3]);
        Assert.Equal([1, 1, 2, 3, 2, 3, 4, 1, 2, 3, 4], list->WrittenSpan().ToArray());

        // An element of the list added when the list is full.
        IntList* full = ListOf(7, 8, 9, 10);
        // The reference points into the full array, so the value must be read before growth
        // releases that memory.
        full->AddRef(in (*full)[0]);
        full->Insert(0, (*full)[4]);
        Assert.Equal([7, 7, 8, 9, 10, 7], full->WrittenSpan().ToArray());

        Native.Free(list);
        Native.Free(full);
    }

    [Fact]
    public void CapacityMovesTheElementsToAnArrayOfTheNewSize()
    {
        IntList* list = ListOf(1, 2, 3);
        using var log = new PressureLog();

        // Three elements sit in 4 slots, so this allocates 3 and releases 4; asking for 3 again
        // changes nothing and reports nothing.
        list->Capacity = 3;
        Assert.Equal([3 * sizeof(int), -4 * sizeof(int)], log.Reports);
        list->Capacity = 3;
        Assert.Equal(2, log.Reports.Count);

        list->Capacity = 10;
        Assert.Equal([1, 2, 3], list->WrittenSpan().ToArray());
        Assert.Equal(10, list->TotalSpan().Length);

        // The count has to drop first, because a capacity below it is refused. Capacity 0 then
        // releases the array without allocating another, and the next Add starts again at 4.
        list->Clear();
        list->Capacity = 0;
        Assert.Equal(-10 * sizeof(int), log.Reports[^1]);
        Assert.Equal(0, list->Capacity);
        list->Add(5);
        Assert.Equal(4, list->Capacity);

        Native.Free(list);
    }

    [Fact]
    public void ResizeWithDefaultValueZeroesWhatItAddsAndFillDefaultValueZeroesEverySlot()
    {
        IntList* list = ListOf(1, 2, 3);
        // The removed 3 may still lie in the third slot, so the resize must write zeros rather
        // than trust unused slots. Going to 6 also passes the 4 slots and doubles them to 8.
        list->RemoveAt(2);
        list->ResizeWithDefaultValue(6);
        Assert.Equal([1, 2, 0, 0, 0, 0], list->WrittenSpan().ToArray());
        Assert.Equal(8, list->Capacity);

        list->ResizeWithDefaultValue(1);
        Assert.Equal([1], list->WrittenSpan().ToArray());

        // This also raises the count to the full capacity, so the written span covers all 8 slots.
        list->FillDefaultValue();
        Assert.Equal(8, list->Count);
        Assert.True(list->WrittenSpan().IndexOfAnyExcept(0) < 0);

        Native.Free(list);
    }

    [Fact]
    public void AListFromASlabPoolReportsOnlyItsArray()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(8, sizeof(IntList));
        // Opened after the pool exists, so the memory of the pool itself stays out of the reports.
        // The list header lies in a pool block, which leaves just the array to report.
        using var log = new PressureLog();
        IntList* list = IntList.AllocFromMemoryPool(pool, 2);
        Assert.Equal([2 * sizeof(int)], log.Reports);

        list->Add(1);
        list->Add(2);
        list->Add(3);
        Assert.Equal([1, 2, 3], list->WrittenSpan().ToArray());
        Assert.Equal(3, list->GetEnumerator().Items->Count);

        // The array goes first, while the header that points to it is still valid. The header then
        // returns to the pool that owns it, so Native.Free must not be used here.
        list->Dispose();
        pool->Free(list);
        Assert.Equal(0, log.Net);
        pool->Dispose();
    }

    [Fact]
    public void APooledListComesBackEmptyWithItsCapacity()
    {
        NativeStackPool<IntList>* pool = NativeStackPool<IntList>.Create(2);
        IntList* list = ListOf(1, 2, 3, 4, 5);
        pool->Return(list);

        IntList* again = pool->Alloc();
        // The pool hands back the same address with count 0, but the 8 slots that five elements
        // had needed are kept for reuse.
        Assert.True(again == list);
        Assert.Equal(0, again->Count);
        Assert.Equal(8, again->Capacity);

        Native.Free(again);
        Native.Release(pool);
    }

    [Fact]
    public void TheEnumeratorWalksWhatTheListHoldsAtEachStep()
    {
        IntList* list = ListOf(1, 2, 3);
        IntList.Enumerator walk = list->GetEnumerator();
        Assert.Equal(-1, walk.CurrentIndex);
        Assert.True(walk.MoveNext());
        Assert.Equal(1, walk.Current);

        // The walk reads the live count, so it ends after the second element instead of failing.
        // At the end the index equals the count, 2, and Current answers 0 rather than what the
        // slot last held.
        list->RemoveAt(2);
        Assert.True(walk.MoveNext());
        Assert.Equal(2, walk.CurrentItem);
        Assert.False(walk.MoveNext());
        Assert.Equal(2, walk.CurrentIndex);
        Assert.Equal(0, walk.Current);

        walk.Reset();
        Assert.True(walk.MoveNext());
        Assert.Equal(1, walk.Current);

        Native.Free(list);
    }

    [Fact]
    public void DisposeIsSafeToRepeat()
    {
        using var log = new PressureLog();
        IntList* list = ListOf(1, 2);
        list->Dispose();
        list->Dispose();
        // The header is freed by hand because Native.Free would call Dispose once more. A net of
        // zero shows that the second Dispose did not take the array off the accounting again.
        NativeMemoryHelper.Free(list);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(IntList));
        Assert.Equal(0, log.Net);
    }
}

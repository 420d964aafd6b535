/*
 * Checks the native sorted multi-map, which keeps a list of values per key, through raw pointers
 * and once through its managed wrapper. Tests that use a pointer create the map, drive it and hand
 * it to Native.Free themselves, while the wrapper test leaves that to `using`. Contents and ListOf
 * walk the map to read back its pairs and the address of a key's list. Where memory matters, a
 * PressureLog open on the same thread records the sizes reported, so reuse shows as no reports and
 * full release as a net of zero.
 */
using Kestrane.UnsafeType;
using Bcl = System.Collections.Generic;
using IntMultiMap = Kestrane.UnsafeType.MultiMap<int, int>;

namespace Kestrane.Tests.Ordered;

public unsafe class MultiMapTests
{
    /// <summary>
    /// Copies each value span into a managed array, so the result stays usable after the map
    /// changes or is freed.
    /// </summary>
    private static Bcl.List<(int Key, int[] Values)> Contents(IntMultiMap* map)
    {
        var contents = new Bcl.List<(int, int[])>();
        foreach (MultiMapPair<int, int> pair in *map)
        {
            contents.Add((pair.Key, pair.Value.WrittenSpan().ToArray()));
        }

        return contents;
    }

    // The list of a key, told by its address.
    private static nint ListOf(IntMultiMap* map, int key)
    {
        foreach (MultiMapPair<int, int> pair in *map)
        {
            if (pair.Key == key)
            {
                return (nint)pair._value;
            }
        }

        // Zero stands for a key that is not in the map.
        return 0;
    }

    [Fact]
    public void AKeyKeepsItsValuesInTheOrderTheyWereAdded()
    {
        IntMultiMap* map = IntMultiMap.Create(8, 4);
        map->Add(2, 20);
        map->Add(1, 10);
        map->Add(2, 21);
        map->Add(2, 20);

        Assert.Equal(2, map->Count);
        // A repeated value is kept, and values stay in insertion order even though the keys are
        // walked in ascending order.
        Assert.Equal([20, 21, 20], (*map)[2].ToArray());
        Assert.Equal([10], (*map)[1].ToArray());
        // Reading a key that was never added answers an empty span instead of throwing, and the
        // walk below still shows two keys.
        Assert.True((*map)[3].IsEmpty);
        Assert.Equal([1, 2], Contents(map).Select(c => c.Key));

        Native.Free(map);
    }

    [Fact]
    public void RemovingTheLastValueOfAKeyRemovesTheKey()
    {
        IntMultiMap* map = IntMultiMap.Create(8, 4);
        map->Add(1, 10);
        map->Add(1, 11);
        map->Add(2, 20);

        // Removing by key and value answers whether that pair was there: the second try finds no
        // 10 under key 1, and key 3 does not exist.
        Assert.True(map->Remove(1, 10));
        Assert.False(map->Remove(1, 10));
        Assert.False(map->Remove(3, 10));
        Assert.Equal([11], (*map)[1].ToArray());

        Assert.True(map->Remove(1, 11));
        Assert.Equal(1, map->Count);
        Assert.True((*map)[1].IsEmpty);

        Assert.True(map->Remove(2));
        Assert.False(map->Remove(2));
        Assert.Equal(0, map->Count);

        Native.Free(map);
    }

    [Fact]
    public void AnEmptiedListIsParkedAndServesTheNextNewKey()
    {
        IntMultiMap* map = IntMultiMap.Create(8, 4);
        // Six values make the list outgrow a small array, which leaves the spare room the later
        // adds rely on.
        for (int i = 0; i < 6; i++)
        {
            map->Add(1, i);
        }

        // The address has to be read before the removal, because ListOf finds a list only through
        // a live key.
        nint list = ListOf(map, 1);
        map->Remove(1);

        using var log = new PressureLog();
        map->Add(9, 90);
        Assert.Equal(list, ListOf(map, 9));
        Assert.Equal([90], (*map)[9].ToArray());

        // The parked list kept its grown array, so the new key's values allocate nothing yet.
        for (int i = 0; i < 7; i++)
        {
            map->Add(9, i);
        }

        // The log was open before key 9 was added, so its first value and the seven after it,
        // eight in all, must fit without a report.
        Assert.Empty(log.Reports);
        Native.Free(map);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(200)]
    public void DisposeReleasesEveryListLiveOrParked(int listPoolSize)
    {
        // Opened before the map is created, so the map's own memory counts in the net as well.
        using var log = new PressureLog();
        IntMultiMap* map = IntMultiMap.Create(4, listPoolSize);
        for (int key = 0; key < 30; key++)
        {
            // Key 6 gets seven values and key 7 only one, so the lists differ in how far they have
            // grown.
            for (int v = 0; v <= key % 7; v++)
            {
                map->Add(key, v);
            }
        }

        // Ten keys go here, 0 to 27 in steps of three. A pool of 0 can park none of their lists,
        // one of 2 is soon full, and one of 200 has room for all.
        for (int key = 0; key < 30; key += 3)
        {
            map->Remove(key);
        }

        // Clear handles the twenty keys left, and the five added next make sure that live lists
        // exist when the map is freed.
        map->Clear();
        for (int key = 0; key < 5; key++)
        {
            map->Add(key, key);
        }

        Native.Free(map);
        Assert.Equal(0, log.Net);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void RandomTrafficMatchesASortedDictionaryOfLists(int seed)
    {
        var random = new Random(seed);
        var model = new Bcl.SortedDictionary<int, Bcl.List<int>>();
        IntMultiMap* map = IntMultiMap.Create(8, 3);
        for (int step = 0; step < 3000; step++)
        {
            int key = random.Next(40);
            int value = random.Next(5);
            // Half the steps add a value, a quarter remove one value, and one in forty on average
            // removes a whole key.
            switch (random.Next(4))
            {
                case 0:
                case 1:
                    if (!model.TryGetValue(key, out var values))
                    {
                        model[key] = values = [];
                    }

                    values.Add(value);
                    map->Add(key, value);
                    break;
                case 2:
                    bool removed = model.TryGetValue(key, out var list) && list.Remove(value);
                    // The model drops a key with its last value, as the map does; otherwise the
                    // key sequences compared at the end would differ.
                    if (removed && list!.Count == 0)
                    {
                        model.Remove(key);
                    }

                    Assert.Equal(removed, map->Remove(key, value));
                    break;
                default:
                    if (random.Next(10) == 0)
                    {
                        Assert.Equal(model.Remove(key), map->Remove(key));
                    }

                    break;
            }
        }

        var contents = Contents(map);
        Assert.Equal(model.Keys, contents.Select(c => c.Key));
        Assert.All(contents, c => Assert.Equal(model[c.Key], c.Values));
        Native.Free(map);
    }

    [Fact]
    public void AddingAValueEndsARunningWalk()
    {
        IntMultiMap* map = IntMultiMap.Create(8, 4);
        map->Add(1, 1);
        map->Add(2, 2);
        var walk = map->GetEnumerator();
        Assert.True(walk.MoveNext());

        // Key 1 already exists, so only its list changes and no key is added, yet the walk must
        // still refuse to go on.
        map->Add(1, 5);
        Assert.Throws<InvalidOperationException>(() => walk.MoveNext());
        walk.Dispose();

        Native.Free(map);
    }

    [Fact]
    public void TheWrapperAnswersAKeysValuesAsASpan()
    {
        using var map = new MultiMap<int, long>(listPoolSize: 2, nodePoolBlockSize: 4);
        map.Add(1, 10);
        map.Add(1, 11);
        map.Add(0, 5);

        Assert.Equal([10L, 11L], map[1].ToArray());
        Assert.Equal(2, map.Count);
        Assert.True(map.Remove(1, 10));
        Assert.True(map.Remove(0));
        // Key 0 left with its only value, while key 1 still holds 11.
        Assert.Equal([1], map.Select(pair => pair.Key));
        map.Clear();
        Assert.Equal(0, map.Count);
    }
}

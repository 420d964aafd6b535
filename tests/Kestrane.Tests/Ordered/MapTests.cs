/*
 * Tests the native ordered map, its pairs and the managed wrapper around it. The indexer adds or
 * overwrites, Add refuses a key that is present, and enumeration yields pairs in ascending key
 * order. The Pairs helper turns a walk into a managed list, so contents and order are compared in
 * one assert. A native map is released through Native.Free, the wrapper by its using declaration.
 */
using Kestrane.UnsafeType;
using Bcl = System.Collections.Generic;
using IntMap = Kestrane.UnsafeType.Map<int, long>;

namespace Kestrane.Tests.Ordered;

public unsafe class MapTests
{
    private static Bcl.List<(int Key, long Value)> Pairs(IntMap* map)
    {
        var pairs = new Bcl.List<(int, long)>();
        foreach (MapPair<int, long> pair in *map)
        {
            pairs.Add((pair.Key, pair.Value));
        }

        return pairs;
    }

    [Fact]
    public void TheIndexerAddsOverwritesAndAnswersZeroForAnAbsentKey()
    {
        IntMap* map = IntMap.Create(8);
        Assert.Equal(0, (*map)[5]);
        (*map)[5] = 50;
        (*map)[1] = 10;
        (*map)[5] = 55;

        Assert.Equal(2, map->Count);
        Assert.Equal(55, (*map)[5]);
        Assert.True(map->ContainsKey(1));
        Assert.False(map->ContainsKey(2));
        Assert.True(map->TryGetValue(1, out long value));
        Assert.Equal(10, value);
        Assert.False(map->TryGetValue(2, out long missing));
        Assert.Equal(0, missing);
        // Key 5 was added first but comes second, and the overwrite to 55 left one entry for it.
        Assert.Equal([(1, 10L), (5, 55L)], Pairs(map));

        Native.Free(map);
    }

    [Fact]
    public void AddRefusesAPresentKeyWithTheArgumentErrorAndKeepsItsValue()
    {
        IntMap* map = IntMap.Create(8);
        map->Add(1, 10);

        var error = Assert.Throws<ArgumentException>(() => map->Add(1, 11));
        Assert.Equal("AddingDuplicateWithKey", error.Message);
        Assert.Equal(10, (*map)[1]);
        Assert.Equal(1, map->Count);

        Native.Free(map);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void RandomTrafficMatchesASortedDictionaryInKeyOrder(int seed)
    {
        // A fixed seed makes a failing run repeatable. With 3000 steps over just 300 keys, the
        // same keys come up again and again, so overwrites and removals of present as well as
        // absent keys occur.
        var random = new Random(seed);
        var model = new Bcl.SortedDictionary<int, long>();
        using var log = new PressureLog();
        IntMap* map = IntMap.Create(16);
        for (int step = 0; step < 3000; step++)
        {
            int key = random.Next(300);
            switch (random.Next(3))
            {
                case 0:
                    model[key] = step;
                    (*map)[key] = step;
                    break;
                case 1:
                    // The returned flags are compared too: both sides must agree on whether the
                    // key was there.
                    Assert.Equal(model.Remove(key), map->Remove(key));
                    break;
                default:
                    // For an absent key the model gives the default 0, which is also what the
                    // map's indexer answers.
                    Assert.Equal(model.GetValueOrDefault(key), (*map)[key]);
                    break;
            }
        }

        Assert.Equal(model.Select(p => (p.Key, p.Value)), Pairs(map));
        map->Clear();
        Assert.Equal(0, map->Count);
        Assert.Empty(Pairs(map));

        Native.Free(map);
        // The log was opened before Create, so zero here covers all bytes the map reported over
        // its life.
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void OverwritingAValueEndsARunningWalk()
    {
        IntMap* map = IntMap.Create(8);
        map->Add(1, 1);
        map->Add(2, 2);
        var walk = map->GetEnumerator();
        Assert.True(walk.MoveNext());

        (*map)[2] = 20;
        // Overwriting a value counts as a change even though no key is added or removed, so the
        // walk refuses to continue.
        Assert.Throws<InvalidOperationException>(() => walk.MoveNext());
        walk.Dispose();

        Native.Free(map);
    }

    [Fact]
    public void PairsAreEqualOnKeyAndValueButOrderedByKeyAlone()
    {
        var a = new MapPair<int, long>(1, 5);
        var b = new MapPair<int, long>(1, 6);
        Assert.NotEqual(a, b);
        // Order looks at the key alone, so 1 with 5 and 1 with 6 compare as 0 although they are
        // not equal. Code that sorts or searches pairs must not take a comparison of 0 for
        // equality.
        Assert.Equal(0, a.CompareTo(b));
        Assert.True(new MapPair<int, long>(0, 9).CompareTo(a) < 0);
        Assert.Equal(a, new MapPair<int, long>(1, 5));
        Assert.Equal(a.GetHashCode(), new MapPair<int, long>(1, 5).GetHashCode());
        Assert.Equal(0, new MapPair<int, long>(3).Value);
    }

    [Fact]
    public void TheWrapperEnumeratesInKeyOrder()
    {
        using var map = new Map<int, int>(4);
        map.Add(3, 30);
        map[1] = 10;
        map[2] = 20;
        // Replaces the 10 stored above; with key 2 removed as well, two entries remain, 1 with 11
        // and 3 with 30.
        map[1] = 11;
        Assert.True(map.Remove(2));

        Assert.Equal(2, map.Count);
        Assert.Equal(11, map[1]);
        Assert.Equal([new MapPair<int, int>(1, 11), new MapPair<int, int>(3, 30)], map);
        Assert.Throws<ArgumentException>(() => map.Add(3, 0));
        map.Clear();
        Assert.Empty(map);
    }
}

using Kestrane.Tests.Contract;
using Kestrane.UnsafeType;
using Bcl = System.Collections.Generic;
using ClashMap = Kestrane.UnsafeType.UnOrderMap<Kestrane.Tests.Contract.Clash, long>;
using IntMap = Kestrane.UnsafeType.UnOrderMap<int, int>;

namespace Kestrane.Tests.HashCollections;

public unsafe class UnOrderMapTests
{
    [Fact]
    public void TheIndexerAddsOverwritesAndAnswersZeroForAnAbsentKey()
    {
        IntMap* map = IntMap.Create();
        Assert.Equal(0, (*map)[7]);
        Assert.False(map->ContainsKey(7));

        (*map)[7] = 70;
        (*map)[8] = 80;
        (*map)[7] = 71;

        Assert.Equal(2, map->Count);
        Assert.Equal(71, (*map)[7]);
        Assert.Equal(80, (*map)[8]);
        Assert.True(map->ContainsKeyRef(8));
        Assert.True(map->TryGetValue(7, out int value));
        Assert.Equal(71, value);
        Assert.False(map->TryGetValue(9, out int missing));
        Assert.Equal(0, missing);

        Native.Free(map);
    }

    [Fact]
    public void AddRefusesAPresentKeyAndKeepsItsValue()
    {
        IntMap* map = IntMap.Create(3);
        Assert.True(map->Add(1, 10));
        Assert.False(map->Add(1, 11));
        Assert.False(map->AddRef(1, 12));
        Assert.Equal(10, (*map)[1]);
        Assert.Equal(1, map->Count);

        Native.Free(map);
    }

    [Fact]
    public void RemoveTakesTheKeyAndItsValue()
    {
        IntMap* map = IntMap.Create();
        map->Add(1, 10);
        map->Add(2, 20);

        Assert.True(map->Remove(1));
        Assert.False(map->RemoveRef(1));
        Assert.False(map->ContainsKey(1));
        Assert.Equal(0, (*map)[1]);
        Assert.Equal(20, (*map)[2]);

        // The freed entry takes the next key.
        Assert.True(map->Add(1, 15));
        Assert.Equal(15, (*map)[1]);

        Native.Free(map);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void CollidingKeysUnderRandomTrafficMatchADictionary(int seed)
    {
        var random = new Random(seed);
        var model = new Bcl.Dictionary<int, long>();
        ClashMap* map = ClashMap.Create();
        for (int step = 0; step < 3000; step++)
        {
            int id = random.Next(200);
            long value = random.NextInt64();
            switch (random.Next(4))
            {
                case 0:
                    Assert.Equal(model.TryAdd(id, value), map->Add(new Clash(id), value));
                    break;
                case 1:
                    model[id] = value;
                    (*map)[new Clash(id)] = value;
                    break;
                case 2:
                    Assert.Equal(model.Remove(id), map->Remove(new Clash(id)));
                    break;
                default:
                    Assert.Equal(model.TryGetValue(id, out long expected), map->TryGetValue(new Clash(id), out long actual));
                    Assert.Equal(expected, actual);
                    break;
            }
        }

        Assert.Equal(model.Count, map->Count);
#if DEBUG
        Assert.True(map->IsValid());
#endif
        var pairs = new Bcl.Dictionary<int, long>();
        foreach (MapPair<Clash, long> pair in *map)
        {
            pairs.Add(pair.Key.Id, pair.Value);
        }

        Assert.Equal(model.OrderBy(p => p.Key), pairs.OrderBy(p => p.Key));
        Native.Free(map);
    }

    [Fact]
    public void GrowthKeepsEveryPairAndReleasesTheOldTables()
    {
        using var log = new PressureLog();
        IntMap* map = IntMap.Create();
        for (int i = 0; i < 100; i++)
        {
            (*map)[i] = -i;
        }

        Assert.Equal(197, map->BucketLength);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(-i, (*map)[i]);
        }

        Native.Free(map);
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AnOverwriteBetweenStepsEndsTheWalk()
    {
        IntMap* map = IntMap.Create();
        map->Add(1, 1);
        map->Add(2, 2);
        IntMap.Enumerator walk = map->GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.Equal(new MapPair<int, int>(1, 1), walk.Current);

        (*map)[2] = 5;
        Assert.Equal("EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);

        Native.Free(map);
    }

    [Fact]
    public void CopyToWritesTheKeys()
    {
        IntMap* map = IntMap.Create();
        map->Add(3, 30);
        map->Add(1, 10);
        map->Add(2, 20);
        map->Remove(1);

        var keys = new int[4];
        map->CopyTo(keys, 1);
        Assert.Equal([0, 3, 2, 0], keys);
        Assert.Throws<ArgumentOutOfRangeException>(() => map->CopyTo(keys, 3));

        Native.Free(map);
    }

    [Fact]
    public void TheWrapperRefusesADuplicateKeyWithTheArgumentError()
    {
        using var map = new UnOrderMap<int, int>(initCapacity: 5);
        map.Add(1, 10);

        var error = Assert.Throws<ArgumentException>(() => map.Add(1, 11));
        Assert.Equal("AddingDuplicateWithKey", error.Message);
        Assert.Equal(10, map[1]);

        map[2] = 20;
        Assert.True(map.ContainsKey(2));
        Assert.True(map.TryGetValue(2, out int value) && value == 20);
        Assert.True(map.Remove(2));
        Assert.Equal(1, map.Count);
        Assert.Equal([new MapPair<int, int>(1, 10)], map);
    }
}

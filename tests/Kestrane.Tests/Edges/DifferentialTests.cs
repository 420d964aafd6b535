/*
 * Checks each wrapper against a model from the base library by applying the same random operation
 * to both and comparing answers and counts after every step. Each theory hands Run a factory and a
 * lambda holding the operation loop; Run opens the pressure log, makes the wrapper, runs the loop,
 * disposes the wrapper and then requires the log's net to be zero. The queue and stack test
 * follows the same order by hand because it drives two wrappers under one log. The Bcl alias is
 * needed since plain names such as HashSet mean the wrappers here.
 */
using Bcl = System.Collections.Generic;

namespace Kestrane.Tests.Edges;

/// <summary>
/// Seeded random operations on each wrapper and on the base library's matching collection side by side:
/// every answer must agree, a full walk is compared now and then, and every byte reported is given back
/// once the wrapper is disposed. Keys come from a small range so that removals hit and tables and trees
/// grow, shrink and refill.
/// </summary>
public class DifferentialTests
{
    /// <summary>
    /// Large against the key ranges: in the hash set test about 2000 of the 4000 steps are
    /// additions over 600 keys, so keys are added, removed and added again many times.
    /// </summary>
    private const int Operations = 4000;

    /// <summary>
    /// Each seed fixes the whole sequence of operations, so a failing case can be replayed. Adding,
    /// dropping or reordering a draw inside a loop changes every later step for that seed.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 7, 2024];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void HashSetAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new HashSet<int>(0), (random, native) =>
    {
        var expected = new Bcl.HashSet<int>();
        for (int op = 0; op < Operations; op++)
        {
            int key = random.Next(600);
            // Of ten outcomes, five add, three remove, one looks up and one walks. Additions and
            // removals balance when 5 × (absent share) equals 3 × (present share), so the set
            // settles near 375 of the 600 keys.
            switch (random.Next(10))
            {
                case < 5:
                    // The answers of Add are not compared here; a wrong outcome shows in the count
                    // check that ends the step.
                    expected.Add(key);
                    native.Add(key);
                    break;
                case < 8:
                    Assert.Equal(expected.Remove(key), native.Remove(key));
                    break;
                case 8:
                    Assert.Equal(expected.Contains(key), native.Contains(key));
                    break;
                default:
                    // SetEquals ignores order, which is needed because two hash tables may walk
                    // the same items differently.
                    Assert.True(expected.SetEquals(native));
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void UnOrderMapAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new UnOrderMap<int, int>(), (random, native) =>
    {
        var expected = new Bcl.Dictionary<int, int>();
        for (int op = 0; op < Operations; op++)
        {
            int key = random.Next(600);
            // Drawn even when the operation has no use for it, so each step takes the same three
            // draws whichever case follows.
            int value = random.Next();
            switch (random.Next(12))
            {
                case < 4:
                    expected[key] = value;
                    native[key] = value;
                    break;
                case < 6:
                    // The model decides what the wrapper must do: a new key is added, while a key
                    // already present must make Add throw exactly ArgumentException. Later lookups
                    // and walks show whether the refused value overwrote the old one.
                    bool added = expected.TryAdd(key, value);
                    if (added)
                    {
                        native.Add(key, value);
                    }
                    else
                    {
                        Assert.Throws<ArgumentException>(() => native.Add(key, value));
                    }

                    break;
                case < 9:
                    Assert.Equal(expected.Remove(key), native.Remove(key));
                    break;
                case 9:
                    // For a missing key both calls return false and both out values must be 0. The
                    // wrapper's indexer must then give 0 as well, where the base library's
                    // dictionary would throw, so it is compared with want and not with
                    // expected[key].
                    Assert.Equal(expected.TryGetValue(key, out int want), native.TryGetValue(key, out int got));
                    Assert.Equal(want, got);
                    Assert.Equal(want, native[key]);
                    break;
                case 10:
                    Assert.Equal(expected.ContainsKey(key), native.ContainsKey(key));
                    break;
                default:
                    // Both sides are sorted by key because hash order may differ, and the
                    // wrapper's pairs are turned into KeyValuePair so that like is compared with
                    // like.
                    Assert.Equal(expected.OrderBy(p => p.Key), native.Select(p => KeyValuePair.Create(p.Key, p.Value)).OrderBy(p => p.Key));
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ListAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new List<int>(0), (random, native) =>
    {
        var expected = new Bcl.List<int>();
        for (int op = 0; op < Operations; op++)
        {
            // Only 300 distinct items, so the list holds repeats, and Remove and IndexOf must both
            // settle on the first match.
            int item = random.Next(300);
            switch (random.Next(12))
            {
                case < 5:
                    expected.Add(item);
                    native.Add(item);
                    break;
                case < 7:
                    Assert.Equal(expected.Remove(item), native.Remove(item));
                    break;
                // An empty list has no valid index and random.Next(0) would give 0, so the guard
                // is needed; when it fails, the step falls through to the full comparison in the
                // default case.
                case 7 when expected.Count > 0:
                    int at = random.Next(expected.Count);
                    expected.RemoveAt(at);
                    native.RemoveAt(at);
                    break;
                case 8 when expected.Count > 0:
                    int index = random.Next(expected.Count);
                    expected[index] = item;
                    native[index] = item;
                    break;
                case 9:
                    Assert.Equal(expected.IndexOf(item), native.IndexOf(item));
                    break;
                // The second draw happens only when the first gave 10. A clear thus comes about
                // once in 12 × 40 = 480 steps, some eight times a run, and the other 39 of 40
                // become full walks.
                case 10 when random.Next(40) == 0:
                    expected.Clear();
                    native.Clear();
                    break;
                default:
                    Assert.Equal(expected, native);
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void QueueAndStackAgreeWithTheBaseLibrary(int seed)
    {
        // Opened before either wrapper is made, so that their first allocations are counted too.
        using var log = new PressureLog();
        var random = new Random(seed);
        var queue = new Queue<int>(0);
        var stack = new Stack<int>(0);
        var expectedQueue = new Bcl.Queue<int>();
        var expectedStack = new Bcl.Stack<int>();
        for (int op = 0; op < Operations; op++)
        {
            int item = random.Next();
            // Four outcomes of nine add and three remove, so both collections tend to grow, yet
            // they also run empty early on and after a clear.
            switch (random.Next(9))
            {
                case < 4:
                    expectedQueue.Enqueue(item);
                    queue.Enqueue(item);
                    expectedStack.Push(item);
                    stack.Push(item);
                    break;
                case < 7:
                    // On an empty collection both sides must return false and leave 0 in the out
                    // value, so no guard on the count is needed.
                    Assert.Equal(expectedQueue.TryDequeue(out int wantQueue), queue.TryDequeue(out int gotQueue));
                    Assert.Equal(wantQueue, gotQueue);
                    Assert.Equal(expectedStack.TryPop(out int wantStack), stack.TryPop(out int gotStack));
                    Assert.Equal(wantStack, gotStack);
                    break;
                case 7:
                    Assert.Equal(expectedQueue.TryPeek(out int peekQueue), queue.TryPeek(out int gotPeek));
                    Assert.Equal(peekQueue, gotPeek);
                    // The item is freshly drawn from the full non-negative range, so this is
                    // nearly always a search that finds nothing and has to look at the whole
                    // stack.
                    Assert.Equal(expectedStack.Contains(item), stack.Contains(item));
                    // Peek on the base library's stack throws when it is empty.
                    if (expectedStack.Count > 0)
                    {
                        Assert.Equal(expectedStack.Peek(), stack.Peak());
                    }

                    break;
                default:
                    // Reached in 2 of 9 steps less the one taken above, so a clear comes about
                    // once in 9 × 30 = 270 steps, some 15 times a run.
                    if (random.Next(30) == 0)
                    {
                        expectedQueue.Clear();
                        queue.Clear();
                        expectedStack.Clear();
                        stack.Clear();
                    }

                    break;
            }

            Assert.Equal(expectedQueue.Count, queue.Count);
            Assert.Equal(expectedStack.Count, stack.Count);
        }

        // Both must be disposed before the net is read, or their live blocks would still count.
        queue.Dispose();
        stack.Dispose();
        Assert.Equal(0, log.Net);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void SortedSetAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new SortedSet<int>(8), (random, native) =>
    {
        var expected = new Bcl.SortedSet<int>();
        for (int op = 0; op < Operations; op++)
        {
            int item = random.Next(600);
            switch (random.Next(10))
            {
                case < 5:
                    Assert.Equal(expected.Add(item), native.Add(item));
                    break;
                case < 8:
                    Assert.Equal(expected.Remove(item), native.Remove(item));
                    break;
                case 8:
                    Assert.Equal(expected.Contains(item), native.Contains(item));
                    // The base library gives 0 for the Min and Max of an empty set of int, which
                    // looks like a real item; the wrapper must answer null, so the empty case is
                    // spelled out.
                    Assert.Equal(expected.Count == 0 ? null : expected.Min, native.Min);
                    Assert.Equal(expected.Count == 0 ? null : expected.Max, native.Max);
                    break;
                default:
                    Assert.Equal(expected, native);
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void MapAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new Map<int, int>(8), (random, native) =>
    {
        var expected = new Bcl.SortedDictionary<int, int>();
        for (int op = 0; op < Operations; op++)
        {
            int key = random.Next(600);
            int value = random.Next();
            switch (random.Next(10))
            {
                case < 4:
                    expected[key] = value;
                    native[key] = value;
                    break;
                // Only 4 gets here, since lower values were taken by the case above.
                case < 5:
                    if (expected.TryAdd(key, value))
                    {
                        native.Add(key, value);
                    }
                    else
                    {
                        Assert.Throws<ArgumentException>(() => native.Add(key, value));
                    }

                    break;
                case < 8:
                    Assert.Equal(expected.Remove(key), native.Remove(key));
                    break;
                case 8:
                    // A missing key must read as 0 through the wrapper's indexer, without an
                    // exception.
                    Assert.Equal(expected.GetValueOrDefault(key), native[key]);
                    break;
                default:
                    // Not sorted first, unlike the hash map's comparison: the wrapper itself must
                    // walk in ascending key order.
                    Assert.Equal(expected, native.Select(p => KeyValuePair.Create(p.Key, p.Value)));
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void MultiMapAgreesWithTheBaseLibrary(int seed) => Run(seed, () => new MultiMap<int, int>(4, 8), (random, native) =>
    {
        // The model keeps a list of values per key, in the order they were added, and never keeps
        // a key with an empty list.
        var expected = new Bcl.SortedDictionary<int, Bcl.List<int>>();
        for (int op = 0; op < Operations; op++)
        {
            // With 150 keys and 8 values, keys gather several values and often the same one twice.
            int key = random.Next(150);
            int value = random.Next(8);
            switch (random.Next(10))
            {
                case < 5:
                    if (!expected.TryGetValue(key, out Bcl.List<int>? values))
                    {
                        expected[key] = values = [];
                    }

                    values.Add(value);
                    native.Add(key, value);
                    break;
                case < 7:
                    // One occurrence goes at a time. If key 5 holds only 3, removing (5, 3)
                    // empties its list, so the key is dropped too; the count check below compares
                    // numbers of keys and so requires the same of the wrapper. For a missing key,
                    // list is null and the pattern does not match.
                    bool removed = expected.TryGetValue(key, out Bcl.List<int>? list) && list.Remove(value);
                    if (list is { Count: 0 })
                    {
                        expected.Remove(key);
                    }

                    Assert.Equal(removed, native.Remove(key, value));
                    break;
                case 7:
                    Assert.Equal(expected.Remove(key), native.Remove(key));
                    break;
                case 8:
                    // A missing key must give an empty run of values.
                    Assert.Equal(expected.GetValueOrDefault(key) ?? [], native[key].ToArray());
                    break;
                default:
                    Assert.Equal(expected.Keys, native.Select(p => p.Key));
                    // Flattening compares the values in key order and, within a key, in the order
                    // they were added, which removals must preserve.
                    Assert.Equal(expected.Values.SelectMany(v => v), native.SelectMany(p => p.Value.WrittenSpan().ToArray()));
                    break;
            }

            Assert.Equal(expected.Count, native.Count);
        }
    });

    /// <summary>
    /// The order matters: the log is opened before make runs and read only after Dispose, so
    /// everything the wrapper reports in between has to cancel out.
    /// </summary>
    private static void Run<TNative>(int seed, Func<TNative> make, Action<Random, TNative> steps) where TNative : IKestraneClass
    {
        using var log = new PressureLog();
        TNative native = make();
        steps(new Random(seed), native);
        native.Dispose();
        Assert.Equal(0, log.Net);
    }
}

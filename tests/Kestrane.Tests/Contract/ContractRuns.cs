/*
 * Runs the tests inherited from CollectionContractTests against sets, lists and sorted sets with
 * different element types. Each class supplies CreateT, which turns a seed into an element, and
 * CreateCollection, which makes the collection under test. The remaining overrides state where a
 * collection's behaviour differs: lists take duplicates and keep insertion order, sorted sets name
 * the comparer they sort by.
 */
namespace Kestrane.Tests.Contract;

public sealed class HashSetOfIntContract : CollectionContractTests<int>
{
    protected override int CreateT(int seed) => seed * 31;

    protected override ICollection<int> CreateCollection() => new HashSet<int>();
}

public sealed class HashSetOfClashContract : CollectionContractTests<Clash>
{
    /// <summary>
    /// Payload stays 0. Seeds 1, 5 and 9 all hash to 1 yet are unequal, so they must be told apart
    /// within one chain.
    /// </summary>
    protected override Clash CreateT(int seed) => new(seed);

    // Capacity 0: the tables are made by the first addition.
    protected override ICollection<Clash> CreateCollection() => new HashSet<Clash>(0);
}

public sealed class ListOfIntContract : CollectionContractTests<int>
{
    protected override int CreateT(int seed) => seed - 1000;

    protected override ICollection<int> CreateCollection() => new List<int>(0);

    protected override bool DuplicatesAllowed => true;

    protected override bool KeepsInsertionOrder => true;

    protected override bool EnumeratorChecksVersion => false;
}

public sealed class ListOfTagContract : CollectionContractTests<Tag>
{
    protected override Tag CreateT(int seed) => new(seed);

    protected override ICollection<Tag> CreateCollection() => new List<Tag>();

    protected override bool DuplicatesAllowed => true;

    protected override bool KeepsInsertionOrder => true;

    protected override bool EnumeratorChecksVersion => false;
}

public sealed class SortedSetOfIntContract : CollectionContractTests<int>
{
    /// <summary>
    /// Rising seeds give falling items: 1, 2, 3 become -17, -34, -51.
    /// </summary>
    protected override int CreateT(int seed) => seed * -17;

    protected override ICollection<int> CreateCollection() => new SortedSet<int>(4);

    protected override Comparer<int>? Order => Comparer<int>.Default;
}

public sealed class SortedSetOfTagContract : CollectionContractTests<Tag>
{
    protected override Tag CreateT(int seed) => new(seed);

    protected override ICollection<Tag> CreateCollection() => new SortedSet<Tag>();

    protected override Comparer<Tag>? Order => Comparer<Tag>.Default;
}

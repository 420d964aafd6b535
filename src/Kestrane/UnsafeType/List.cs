// Invariants, true between any two operations on a live list:
// - 0 <= Count <= _arrayLength; slots 0 .. Count - 1 of _items hold the elements in order, later slots
//   mean nothing;
// - _items is null exactly when _arrayLength is 0; otherwise exactly _arrayLength * sizeof(T) bytes of it
//   are reported to the memory-pressure accounting;
// - self is the header's own address, whether the header has a block of its own (Create) or is an item
//   of a slab pool (AllocFromMemoryPool).
// The list owns its element array and never its header: the owner gives the header back the way it got
// it. There is no change counter, so an enumerator cannot notice a change made under it.

using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A growable array list of plain values whose header and element array live in native memory. Made by
/// <see cref="Create"/> or <see cref="AllocFromMemoryPool"/>; <see cref="Dispose"/> releases the element
/// array and leaves the header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct List<T> : ICollection<T>, IPool where T : unmanaged, IEquatable<T>
{
    // The header's own address, so an enumerator can be handed out from the header itself.
    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private List<T>* self;
    #pragma warning restore IDE1006

    // Slots in _items.
    private int _arrayLength;

    // The element array; null while _arrayLength is 0.
    private T* _items;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 4;
    #pragma warning restore IDE1006

    // Elements in the list.
    public int Count { readonly get; private set; }

    public static List<T>* Create(int initialCapacity = _defaultCapacity)
    {
        if (initialCapacity < 0)
        {
            ThrowHelper.ListInitialCapacityException();
        }

        // An array past the allocator's limit is refused before the header exists.
        NativeMemoryHelper.ArrayBytes((ulong)initialCapacity, (ulong)sizeof(T));
        var list = (List<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(List<T>));
        bool created = false;
        try
        {
            list->Initialize(list, initialCapacity);
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(list, sizeof(List<T>));
            }
        }

        return list;
    }

    /// <summary>
    /// A list whose header is an item of <paramref name="memoryPool"/>, whose items must be at least a header
    /// long; the owner gives the header back to that pool after <see cref="Dispose"/>.
    /// </summary>
    public static List<T>* AllocFromMemoryPool(FixedSizeMemoryPool* memoryPool, int initialCapacity = _defaultCapacity)
    {
        if (initialCapacity < 0)
        {
            ThrowHelper.ListInitialCapacityException();
        }

        Debug.Assert(memoryPool->ItemSize >= sizeof(List<T>));
        NativeMemoryHelper.ArrayBytes((ulong)initialCapacity, (ulong)sizeof(T));
        var list = (List<T>*)memoryPool->Alloc();
        bool created = false;
        try
        {
            list->Initialize(list, initialCapacity);
            created = true;
        }
        finally
        {
            if (!created)
            {
                memoryPool->Free(list);
            }
        }

        return list;
    }

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)Count)
            {
                ThrowHelper.IndexMustBeLessException();
            }

            return ref _items[index];
        }
    }

    public int Capacity
    {
        readonly get => _arrayLength;
        set
        {
            if (value < Count)
            {
                ThrowHelper.ListSmallCapacity();
            }

            if (value == _arrayLength)
            {
                return;
            }

            // An array past the allocator's limit is refused by the allocation, before anything changes.
            T* newItems = null;
            if (value > 0)
            {
                newItems = (T*)NativeMemoryHelper.Alloc((nuint)value, (nuint)sizeof(T));
                NativeMemory.Copy(_items, newItems, (nuint)Count * (nuint)sizeof(T));
            }

            ReleaseItems();
            _items = newItems;
            _arrayLength = value;
        }
    }

    public readonly bool IsReadOnly => false;

    public void Add(T value) => AddRef(in value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddRef(in T value)
    {
        int count = Count;
        if ((uint)count < (uint)_arrayLength)
        {
            _items[count] = value;
            Count = count + 1;
        }
        else
        {
            AddWithResize(in value);
        }
    }

    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        CopyTarget.Check(array, arrayIndex, Count);
        WrittenSpan().CopyTo(array.AsSpan(arrayIndex));
    }

    public bool Remove(T item) => RemoveRef(in item);

    public bool RemoveRef(in T item)
    {
        int index = IndexOf(in item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    /// <summary>The index of the first element equal to <paramref name="item"/>, or -1.</summary>
    public readonly int IndexOf(in T item)
    {
        T* items = _items;
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            if (items[i].Equals(item))
            {
                return i;
            }
        }

        return -1;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            ThrowHelper.IndexMustBeLessException();
        }

        int count = Count - 1;
        Count = count;
        if (index < count)
        {
            new Span<T>(_items + index + 1, count - index).CopyTo(new Span<T>(_items + index, count - index));
        }
    }

    /// <summary>Empties the list and keeps its array, so refilling it allocates nothing.</summary>
    public void Clear() => Count = 0;

    public readonly bool Contains(T item) => IndexOf(in item) >= 0;

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)Count)
        {
            ThrowHelper.ListIndexOutOfRange();
        }

        // The item may be an element of this list; growing frees the array it lives in.
        T copy = item;
        if (Count == _arrayLength)
        {
            Grow((long)Count + 1);
        }

        if (index < Count)
        {
            new Span<T>(_items + index, Count - index).CopyTo(new Span<T>(_items + index + 1, Count - index));
        }

        _items[index] = copy;
        Count++;
    }

    public void AddRange(ReadOnlySpan<T> collection) => InsertRange(Count, collection);

    public void InsertRange(int index, ReadOnlySpan<T> collection)
    {
        if ((uint)index > (uint)Count)
        {
            ThrowHelper.ListIndexOutOfRange();
        }

        int added = collection.Length;
        if (added == 0)
        {
            return;
        }

        // A view of this list's own array would be moved under itself, or freed by growth, before it is read.
        if (collection.Overlaps(TotalSpan()))
        {
            collection = collection.ToArray();
        }

        if (_arrayLength - Count < added)
        {
            Grow((long)Count + added);
        }

        if (index < Count)
        {
            new Span<T>(_items + index, Count - index).CopyTo(new Span<T>(_items + index + added, Count - index));
        }

        collection.CopyTo(new Span<T>(_items + index, added));
        Count += added;
    }

    public void RemoveRange(int index, int count)
    {
        if (index < 0 || count < 0 || Count - index < count)
        {
            ThrowHelper.ListIndexOutOfRange();
        }

        int tail = Count - index - count;
        if (tail > 0)
        {
            new Span<T>(_items + index + count, tail).CopyTo(new Span<T>(_items + index, tail));
        }

        Count -= count;
    }

    /// <summary>Writes the zero value into every slot of the array, and the list then holds them all.</summary>
    public void FillDefaultValue()
    {
        TotalSpan().Clear();
        Count = _arrayLength;
    }

    /// <summary>Sets the number of elements; elements that this adds hold the zero value.</summary>
    public void ResizeWithDefaultValue(int newSize)
    {
        if (newSize < 0)
        {
            ThrowHelper.ListIndexOutOfRange();
        }

        if (newSize > _arrayLength)
        {
            Grow(newSize);
        }

        if (newSize > Count)
        {
            new Span<T>(_items + Count, newSize - Count).Clear();
        }

        Count = newSize;
    }

    public readonly Span<T> WrittenSpan() => new(_items, Count);

    public readonly Span<T> TotalSpan() => new(_items, _arrayLength);

    /// <summary>Releases the element array; the header stays for its owner to give back.</summary>
    public void Dispose()
    {
        ReleaseItems();
        _items = null;
        _arrayLength = 0;
        Count = 0;
    }

    public readonly Enumerator GetEnumerator() => new(self);

    internal readonly Enumerator GetEnumerator(NativeLifetime lifetime) => new(self, lifetime);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override readonly string ToString() => $"List<{typeof(T).Name}>[Count = {Count}, Capacity = {_arrayLength}]";

    public void OnReturnToPool() => Clear();

    public readonly void OnGetFromPool()
    {
    }

    private void Initialize(List<T>* address, int capacity)
    {
        self = address;
        _items = capacity > 0 ? (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T)) : null;
        _arrayLength = capacity;
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddWithResize(in T item)
    {
        // The item may be an element of this list; growing frees the array it lives in.
        T copy = item;
        int count = Count;
        Grow((long)count + 1);
        _items[count] = copy;
        Count = count + 1;
    }

    /// <summary>
    /// Doubles the array, or takes the asked-for capacity when doubling is not enough. The capacity comes in
    /// 64 bits, so a count that would wrap 32 bits is refused like any array past the allocator's limit.
    /// </summary>
    private void Grow(long capacity)
    {
        long doubled = _arrayLength == 0 ? _defaultCapacity : 2L * _arrayLength;
        long newCapacity = Math.Max(Math.Min(doubled, NativeMemoryHelper.MaxBlockBytes / sizeof(T)), capacity);
        NativeMemoryHelper.ArrayBytes((ulong)newCapacity, (ulong)sizeof(T));
        Capacity = (int)newCapacity;
#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    private readonly void ReleaseItems()
    {
        if (_items != null)
        {
            NativeMemoryHelper.Free(_items);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)_arrayLength * sizeof(T));
        }
    }

#if DEBUG
    private readonly bool IsValid() =>
        Count >= 0 && Count <= _arrayLength && (_items == null) == (_arrayLength == 0) && self != null;
#endif

    /// <summary>Walks the elements from the first; it sees the list as it is at each step.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        // Position of CurrentItem: -1 before the first step, the count once the walk has ended.
        public int CurrentIndex { readonly get; private set; }

        // The element at CurrentIndex; the zero value outside the walk.
        public T CurrentItem { readonly get; private set; }

        // The list walked; fixed at construction.
        public readonly List<T>* Items;

        // The life of the collection walked, which holds its wrapper; Unowned for a walk of a bare native list.
        private readonly NativeLifetime _lifetime;

        internal Enumerator(List<T>* items)
            : this(items, NativeLifetime.Unowned)
        {
        }

        internal Enumerator(List<T>* items, NativeLifetime lifetime)
        {
            Items = items;
            _lifetime = lifetime;
            Initialize();
        }

        public readonly T Current => CurrentItem;

        readonly object IEnumerator.Current
        {
            get
            {
                CheckOwner();
                if (CurrentIndex < 0 || CurrentIndex >= Items->Count)
                {
                    ThrowHelper.HashSetEnumOpCantHappen();
                }

                GC.KeepAlive(_lifetime);
                return CurrentItem;
            }
        }

        public bool MoveNext()
        {
            int next = CurrentIndex + 1;
            if (next < Items->Count)
            {
                CurrentIndex = next;
                CurrentItem = Items->_items[next];
                GC.KeepAlive(_lifetime);
                return true;
            }

            // A wrapper's Dispose empties the header it keeps for running walks, so they all end up here.
            CheckOwner();
            CurrentIndex = Items->Count;
            CurrentItem = default;
            GC.KeepAlive(_lifetime);
            return false;
        }

        public void Reset()
        {
            CheckOwner();
            Initialize();
        }

        public readonly void Dispose()
        {
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void CheckOwner()
        {
            if (_lifetime.IsReleased)
            {
                _lifetime.ThrowReleased();
            }
        }

        private void Initialize()
        {
            CurrentIndex = -1;
            CurrentItem = default;
        }
    }
}

using System.Collections;
using Kestrane.UnsafeType;

namespace Kestrane;

/// <summary>A managed handle on a native <see cref="UnsafeType.UnOrderMap{T, K}"/>; the finalizer frees a map left undisposed.</summary>
public sealed unsafe class UnOrderMap<T, K> : IKestraneClass, IEnumerable<MapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    // The native map; null while disposed.
    private UnsafeType.UnOrderMap<T, K>* _unOrderMap;

    public UnOrderMap(int initCapacity = 0)
    {
        _capacity = initCapacity;
        _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(initCapacity);
    }

    ~UnOrderMap() => Release();

    public bool IsDisposed { get; private set; }

    /// <summary>The value of the key, or the zero value when it is absent; setting adds or overwrites.</summary>
    public K this[T key]
    {
        get => (*Native)[key];
        set => (*Native)[key] = value;
    }

    public int Count => Native->Count;

    private UnsafeType.UnOrderMap<T, K>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_unOrderMap == null, this);
            return _unOrderMap;
        }
    }

    /// <summary>Adds the pair; a key that is present already is refused with an argument error.</summary>
    public void Add(in T key, K value)
    {
        if (!Native->AddRef(in key, in value))
        {
            ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException();
        }
    }

    public bool Remove(in T key) => Native->RemoveRef(in key);

    public void Clear() => Native->Clear();

    public bool ContainsKey(in T key) => Native->ContainsKeyRef(in key);

    public bool TryGetValue(in T key, out K value) => Native->TryGetValue(in key, out value);

    public UnsafeType.UnOrderMap<T, K>.Enumerator GetEnumerator() => Native->GetEnumerator();

    IEnumerator<MapPair<T, K>> IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        Release();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public void ReInit()
    {
        Release();
        _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(_capacity);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_unOrderMap != null)
        {
            // The native map has Dispose without being an IDisposable, so it is released by hand.
            _unOrderMap->Dispose();
            NativeMemoryHelper.Free(_unOrderMap);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnsafeType.UnOrderMap<T, K>));
            _unOrderMap = null;
        }
    }
}

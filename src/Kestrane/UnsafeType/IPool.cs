namespace Kestrane.UnsafeType;

/// <summary>
/// What a pool asks of an item that lives in its own native block. <see cref="IDisposable.Dispose"/>
/// releases what the item owns but never the item's own block: the pool frees that itself.
/// </summary>
public interface IPool : IDisposable
{
    /// <summary>Resets the item when a pool parks it.</summary>
    void OnReturnToPool();

    /// <summary>Prepares the item when a pool hands it out.</summary>
    void OnGetFromPool();
}

namespace Kestrane;

/// <summary>
/// A managed class that owns one native collection. <see cref="IDisposable.Dispose"/> releases the collection
/// and <see cref="ReInit"/> gives the object a fresh, empty one, so a disposed object can be used again.
/// </summary>
public interface IKestraneClass : IDisposable
{
    /// <summary>Releases the current native collection, if any, and makes a new empty one from the constructor's arguments.</summary>
    void ReInit();

    /// <summary>True after <see cref="IDisposable.Dispose"/> until the next <see cref="ReInit"/>.</summary>
    bool IsDisposed { get; }
}

using System.Runtime.CompilerServices;

namespace Packages;

/// <summary>
/// The handle of one load. Loads are synchronous, so a handle is complete when it is returned; it holds its
/// asset until <see cref="Release"/>.
/// </summary>
public sealed class AssetHandle
{
    private readonly AssetPackage _package;

    internal AssetHandle(AssetPackage package, string location, Type assetType, object? asset, string error)
    {
        _package = package;
        Location = location;
        AssetType = assetType;
        AssetObject = asset;
        Error = error;
        Status = asset is null ? OperationStatus.Failed : OperationStatus.Succeeded;
    }

    public string Location { get; }

    public Type AssetType { get; }

    public OperationStatus Status { get; }

    /// <summary>Why there is no asset; empty when the load succeeded.</summary>
    public string Error { get; }

    public bool IsDone => true;

    public bool IsReleased { get; private set; }

    /// <summary>The loaded asset, or null when the load failed or the handle was released.</summary>
    public object? AssetObject { get; private set; }

    public Task Task => Task.CompletedTask;

    public TaskAwaiter GetAwaiter() => Task.CompletedTask.GetAwaiter();

    /// <summary>Gives the asset's memory back; a second release does nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        AssetObject = null;
        _package.HandleReleased();
    }
}

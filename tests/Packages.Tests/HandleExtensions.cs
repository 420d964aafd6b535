/*
 * Reads a handle's asset as text, giving null when it holds no TextAsset.
 */
namespace Packages.Tests;

internal static class HandleExtensions
{
    public static string? GetAssetText(this AssetHandle handle) => (handle.AssetObject as TextAsset)?.Text;
}

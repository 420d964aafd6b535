namespace Packages;

/// <summary>Only the package files that ship inside the app; no server.</summary>
public sealed class OfflineOptions : PlayModeOptions;

namespace Packages;

/// <summary>The package inside the app, kept up to date from the package server.</summary>
public sealed class HostOptions : RemotePlayModeOptions;

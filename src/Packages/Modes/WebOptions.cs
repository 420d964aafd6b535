namespace Packages;

/// <summary>
/// The mode for browser builds. A desktop build has a sandbox like any other, so it behaves as
/// <see cref="HostOptions"/> does; the mode stays its own so a caller's choice is kept.
/// </summary>
public sealed class WebOptions : RemotePlayModeOptions;

namespace Packages.Tests;

/// <summary>What the fault server does to one request instead of serving the file.</summary>
public enum Fault
{
    NotFound,
    ServerError,
    /// <summary>Announces the full length, sends half, then drops the connection.</summary>
    ResetMidBody,
    /// <summary>Sends half the body without a length and ends the response cleanly.</summary>
    Truncated,
    /// <summary>The full length, with one byte changed.</summary>
    WrongBytes,
    /// <summary>Sends half, then nothing more until the client gives up.</summary>
    Stall,
    /// <summary>The whole file with a success status, whatever range was asked for.</summary>
    IgnoreRange,
    /// <summary>416 Range Not Satisfiable, as a server whose file is shorter than the range asked for.</summary>
    RefuseRange,
}

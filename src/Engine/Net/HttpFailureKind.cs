namespace Engine;

/// <summary>How an HTTP exchange went wrong.</summary>
public enum HttpFailureKind
{
    /// <summary>No answer came: name look-up, connection, secure channel, or the request's time-out.</summary>
    Connection,

    /// <summary>The server answered with an error status (4xx or 5xx), or with a redirect that could not be followed.</summary>
    Protocol,

    /// <summary>The answer began but its body could not be received whole.</summary>
    DataProcessing,
}

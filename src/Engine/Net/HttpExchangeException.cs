namespace Engine;

/// <summary>Raised by <see cref="HttpRequest.Send"/> when the exchange did not succeed.</summary>
public sealed class HttpExchangeException : Exception
{
    public HttpExchangeException(HttpFailureKind kind, int statusCode, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        StatusCode = statusCode;
    }

    public HttpFailureKind Kind { get; }

    /// <summary>The answer's status, or 0 when no answer came.</summary>
    public int StatusCode { get; }
}

namespace Lunora.Api;

/// <summary>
/// A request the server refuses: the HTTP status and the message the reply carries as
/// {"ok":false,"message":…}. Thrown by any step of an operation, answered by the endpoint.
/// </summary>
public sealed class ApiProblem(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>For 429: when the caller may try again.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>A reply that says more than the message (it carries the message too); the plain {"ok":false,"message":…} when none.</summary>
    public object? Reply { get; init; }

    public static ApiProblem BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);

    public static ApiProblem Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
}

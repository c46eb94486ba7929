using System.Buffers;
using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>
/// The one endpoint, "&lt;base URL&gt;?path=&lt;operation&gt;": finds the operation, checks the method and the
/// session token, reads the JSON body and writes the reply. Every refusal is a JSON
/// {"ok":false,"message":…} with its status; no bad request ends in a 500. Made once per server, with the
/// operation groups, the sessions the token is checked against, and its logger.
/// </summary>
public sealed class ApiEndpoint(OperationGroups operations, SessionStore sessions, ILogger logger)
{
    public const int MAX_BODY_BYTES = 1024 * 1024;

    /// <summary>
    /// An oversized body up to this size is read to its end before the 413 goes out: a client still sending
    /// would otherwise meet a closed connection instead of the reply. Kestrel cuts anything longer.
    /// </summary>
    public const int DRAIN_LIMIT_BYTES = 8 * MAX_BODY_BYTES;

    /// <summary>How long a request is asked to wait while the database cannot be reached: about a database restart.</summary>
    public static readonly TimeSpan DATABASE_RETRY_AFTER = TimeSpan.FromSeconds(10);

    /// <summary>The server's logger category for the endpoint's lines.</summary>
    public const string LOG_CATEGORY = "Lunora.Api";

    public async Task HandleAsync(HttpContext http)
    {
        var path = http.Request.Query["path"].ToString();
        var logged = ForLog(path);
        try
        {
            var operation = Find(http, path);
            var userId = operation.NeedsUser ? await AuthenticateAsync(http) : (long?)null;
            var body = HttpMethods.IsPost(operation.Method) ? await ReadBodyAsync(http) : JsonBody.Empty;
            var reply = await operation.Handle(operations, new OperationContext(http, body, userId));
            await WriteAsync(http, StatusCodes.Status200OK, reply);
        }
        catch (ApiProblem problem)
        {
            logger.LogInformation("{Method} {Path} refused with {Status}: {Message}", http.Request.Method, logged, problem.Status, problem.Message);
            if (problem.RetryAfter is { } wait) http.Response.Headers.RetryAfter = AttemptLimits.RetryAfterHeader(wait);
            if (problem.Status == StatusCodes.Status413PayloadTooLarge) CloseAfterReply(http);
            await WriteAsync(http, problem.Status, problem.Reply ?? new MessageReply(false, problem.Message));
        }
        catch (BadHttpRequestException bad)
        {
            // Kestrel's own refusals, e.g. a body over the size limit.
            var message = bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge.Message : bad.Message;
            logger.LogInformation("{Method} {Path} refused with {Status}: {Message}", http.Request.Method, logged, bad.StatusCode, message);
            if (bad.StatusCode == StatusCodes.Status413PayloadTooLarge) CloseAfterReply(http);
            await WriteAsync(http, bad.StatusCode, new MessageReply(false, message));
        }
        catch (Exception error) when (PostgresFaults.IsUnreachable(error) && !http.RequestAborted.IsCancellationRequested && !http.Response.HasStarted)
        {
            // Nothing wrong with the request: it can come again once the database is back.
            logger.LogWarning("{Method} {Path}: the database cannot be reached: {Problem}", http.Request.Method, logged, error.Message);
            http.Response.Headers.RetryAfter = AttemptLimits.RetryAfterHeader(DATABASE_RETRY_AFTER);
            await WriteAsync(http, StatusCodes.Status503ServiceUnavailable, new MessageReply(false, "the database cannot be reached; try again shortly"));
        }
        catch (Exception error) when (!http.RequestAborted.IsCancellationRequested && !http.Response.HasStarted)
        {
            logger.LogError(error, "{Method} {Path} failed", http.Request.Method, logged);
            await WriteAsync(http, StatusCodes.Status500InternalServerError, new MessageReply(false, "internal server error"));
        }
    }

    /// <summary>Any address outside the endpoint: the same "Route not found" the app looks for.</summary>
    public static Task NotFoundAsync(HttpContext http) =>
        WriteAsync(http, StatusCodes.Status404NotFound, new MessageReply(false, "Route not found"));

    /// <summary>The operation as a log line may show it: known ones as they are, anything else cut short and without control characters.</summary>
    private static string ForLog(string path) =>
        OperationTable.ByPath.ContainsKey(path)
            ? path
            : "unknown \"" + new string(path.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + "\"";

    private static ApiProblem TooLarge => new(StatusCodes.Status413PayloadTooLarge, "request body is larger than 1 MiB");

    private static Operation Find(HttpContext http, string path)
    {
        if (!OperationTable.ByPath.TryGetValue(path, out var byMethod))
            throw new ApiProblem(StatusCodes.Status404NotFound, "Route not found");
        if (byMethod.TryGetValue(http.Request.Method, out var operation)) return operation;
        http.Response.Headers.Allow = string.Join(", ", byMethod.Keys.Order());
        throw new ApiProblem(StatusCodes.Status405MethodNotAllowed, $"{path} does not answer {http.Request.Method}");
    }

    private async Task<long> AuthenticateAsync(HttpContext http)
    {
        var token = BearerToken.Read(http.Request.Headers) ?? throw ApiProblem.Unauthorized("Missing bearer token");
        var session = await sessions.FindAsync(SessionTokens.HashOf(token)) ?? throw ApiProblem.Unauthorized("invalid token");
        if (!session.Active) throw new ApiProblem(StatusCodes.Status403Forbidden, "user is not active");
        return session.UserId;
    }

    /// <summary>Reads the body into a pooled buffer sized by Content-Length where it is given, and parses it.</summary>
    private static async Task<JsonBody> ReadBodyAsync(HttpContext http)
    {
        var announced = http.Request.ContentLength;
        if (announced > DRAIN_LIMIT_BYTES) throw TooLarge;
        // One byte more than announced, so the read that finds the end has room to look.
        var buffer = ArrayPool<byte>.Shared.Rent(announced is >= 0 and <= MAX_BODY_BYTES ? (int)announced + 1 : 16 * 1024);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length) buffer = Grow(buffer, length);
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > MAX_BODY_BYTES)
                {
                    await DrainAsync(http, buffer);
                    throw TooLarge;
                }
            }

            return JsonBody.Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] Grow(byte[] buffer, int length)
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MAX_BODY_BYTES + 1));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    /// <summary>Reads and drops the rest of an oversized body, up to Kestrel's cut-off.</summary>
    private static async Task DrainAsync(HttpContext http, byte[] chunk)
    {
        try
        {
            while (await http.Request.Body.ReadAsync(chunk, http.RequestAborted) > 0) { }
        }
        catch (BadHttpRequestException)
        {
            // Longer than the drain limit: the connection closes after the reply all the same.
        }
    }

    /// <summary>
    /// The rest of an oversized body is never read, so the connection cannot carry another request: saying
    /// so keeps the client from sending its next request on a connection that is about to close.
    /// </summary>
    private static void CloseAfterReply(HttpContext http) => http.Response.Headers.Connection = "close";

    private static async Task WriteAsync(HttpContext http, int status, object reply)
    {
        http.Response.StatusCode = status;
        await http.Response.WriteAsJsonAsync(reply, reply.GetType(), WireJson.Options, "application/json; charset=utf-8");
    }
}

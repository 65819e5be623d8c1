using System.Text;

namespace LocalServer.Protocol;

/// <summary>Reads a request body only up to a limit, so no caller can make the server hold more than that.</summary>
internal static class BoundedBody
{
    /// <summary>A body read: its text, or the status that refuses it (413 when too long, 400 when malformed) and why.</summary>
    public readonly record struct Result(string? Text, int Status, string Reason);

    public static async Task<Result> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength is long declared && declared > limit) return TooLong(limit);
        var buffer = new byte[Math.Min(limit + 1, request.ContentLength is long known ? (int)known + 1 : 16 * 1024)];
        int used = 0;
        try
        {
            while (true)
            {
                if (used == buffer.Length)
                {
                    if (used > limit) return TooLong(limit);
                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(used), cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                used += read;
                if (used > limit) return TooLong(limit);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLong(limit);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException && !cancellationToken.IsCancellationRequested)
        {
            // A body the transfer coding cannot carry (a chunk size beyond any number, a broken chunk): the caller's fault.
            return new Result(null, StatusCodes.Status400BadRequest, "the body is malformed: " + e.Message);
        }
        return new Result(Encoding.UTF8.GetString(buffer, 0, used), StatusCodes.Status200OK, "");
    }

    private static Result TooLong(int limit) =>
        new(null, StatusCodes.Status413PayloadTooLarge, $"the body is longer than {limit} bytes");
}

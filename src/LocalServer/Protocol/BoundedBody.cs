using System.Text;

namespace LocalServer.Protocol;

/// <summary>Reads a request body only up to a limit, so no caller can make the server hold more than that.</summary>
internal static class BoundedBody
{
    /// <summary>The body as text, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength is long declared && declared > limit) return null;
        var buffer = new byte[Math.Min(limit + 1, request.ContentLength is long known ? (int)known + 1 : 16 * 1024)];
        int used = 0;
        try
        {
            while (true)
            {
                if (used == buffer.Length)
                {
                    if (used > limit) return null;
                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(used), cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                used += read;
                if (used > limit) return null;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return Encoding.UTF8.GetString(buffer, 0, used);
    }
}

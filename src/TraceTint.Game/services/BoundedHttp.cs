using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace TraceTint.Game.Services;

/// <summary>What a bounded request brought back: the status and the whole body, never longer than the cap it was read with.</summary>
public sealed record BoundedReply(HttpStatusCode Status, string? ReasonPhrase, byte[] Body, Uri From)
{
    public bool IsSuccess => (int)Status is >= 200 and <= 299;
}

/// <summary>Why a bounded request ended without a reply.</summary>
public enum BoundedFailure
{
    /// <summary>The reply's body was longer than the cap.</summary>
    TooLarge,
    /// <summary>The whole exchange (connections, redirects, headers and body) did not finish in time.</summary>
    TimedOut,
    /// <summary>A redirect pointed where the request must not go (plain http off the loopback, another scheme, no address), or would drop the request's body.</summary>
    RedirectRefused,
    /// <summary>More redirects than <see cref="BoundedHttp.MaxRedirects"/>.</summary>
    TooManyRedirects,
}

/// <summary>A bounded request that gave no reply; an <see cref="HttpRequestException"/>, so callers handle it with the network's other failures.</summary>
public sealed class BoundedHttpException(BoundedFailure failure, string message) : HttpRequestException(message)
{
    public BoundedFailure Failure { get; } = failure;
}

/// <summary>
/// The one way the game talks HTTP to the outside (the journal uploads, the remote configuration,
/// the country lookup). Each request is bounded before anything is buffered: the reply's body is
/// read as a stream and refused once it passes the caller's cap; one deadline covers the whole
/// exchange, so a trickling server is cut off too; redirects are followed here, not by the
/// handler, at most <see cref="MaxRedirects"/> times and only to https (or to plain http on the
/// loopback when the first address is the loopback itself), checked before any connection is
/// made to the new address. A request with a body follows only 307 and 308, which keep it.
/// Safe to use from any thread.
/// </summary>
public sealed class BoundedHttp : IDisposable
{
    /// <summary>Redirects followed for one request; the next one fails it.</summary>
    public const int MaxRedirects = 3;

    private readonly HttpClient _client;

    public BoundedHttp(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = connectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxResponseHeadersLength = 64, // KiB
            MaxResponseDrainSize = 16 * 1024,
            ResponseDrainTimeout = TimeSpan.FromMilliseconds(200),
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Sends one request to <paramref name="uri"/> and reads its reply of at most
    /// <paramref name="maxBytes"/> within <paramref name="timeout"/>. Fails with a
    /// <see cref="BoundedHttpException"/> for the bounds and redirects, another
    /// <see cref="HttpRequestException"/> for the network, and is cancelled by <paramref name="ct"/>.
    /// </summary>
    public async Task<BoundedReply> SendAsync(HttpMethod method, Uri uri, int maxBytes, TimeSpan timeout, CancellationToken ct,
        byte[]? body = null, string? contentType = null, string? accept = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(uri);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        var current = uri;
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, current);
                if (body is not null)
                {
                    request.Content = new ByteArrayContent(body);
                    if (contentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                }
                if (accept is not null) request.Headers.Accept.ParseAdd(accept);
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    var target = RedirectTarget(uri, current, response, body is not null);
                    if (redirects >= MaxRedirects)
                        throw new BoundedHttpException(BoundedFailure.TooManyRedirects, $"more than {MaxRedirects} redirects (the last to {target})");
                    current = target;
                    continue;
                }
                if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                    throw TooLarge(maxBytes);
                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var bytes = await ReadCappedAsync(stream, maxBytes, deadline.Token).ConfigureAwait(false);
                return new BoundedReply(response.StatusCode, response.ReasonPhrase, bytes, current);
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw new BoundedHttpException(BoundedFailure.TimedOut, $"no whole answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (IOException e)
        {
            // A connection cut while the body streams in.
            throw new HttpRequestException(e.Message, e);
        }
    }

    /// <summary>Reads <paramref name="stream"/> to its end; more than <paramref name="maxBytes"/> fails as too large.</summary>
    public static async Task<byte[]> ReadCappedAsync(Stream stream, int maxBytes, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
    }

    private static BoundedHttpException TooLarge(int maxBytes) =>
        new(BoundedFailure.TooLarge, $"the reply is over the limit of {maxBytes} bytes");

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Where a redirect leads, if the request may go there; checked before any connection to it.</summary>
    private static Uri RedirectTarget(Uri first, Uri current, HttpResponseMessage response, bool hasBody)
    {
        var code = (int)response.StatusCode;
        if (response.Headers.Location is not { } location)
            throw new BoundedHttpException(BoundedFailure.RedirectRefused, $"HTTP {code} without an address to go to");
        var target = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (hasBody && response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
            throw new BoundedHttpException(BoundedFailure.RedirectRefused, $"HTTP {code} to {target} would drop the request's body");
        if (!MayFollow(first, target))
            throw new BoundedHttpException(BoundedFailure.RedirectRefused, $"a redirect to {target} is refused: only https, or plain http on the loopback from the loopback, is followed");
        return target;
    }

    /// <summary>True when a request first sent to <paramref name="first"/> may follow a redirect to <paramref name="target"/>.</summary>
    public static bool MayFollow(Uri first, Uri target)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAbsoluteUri || !string.IsNullOrEmpty(target.UserInfo)) return false;
        if (target.Scheme == Uri.UriSchemeHttps) return true;
        // Uri.IsLoopback reads the address text ("localhost", 127.x, ::1); it resolves no name.
        return target.Scheme == Uri.UriSchemeHttp && target.IsLoopback && first.IsAbsoluteUri && first.IsLoopback;
    }

    public void Dispose() => _client.Dispose();
}

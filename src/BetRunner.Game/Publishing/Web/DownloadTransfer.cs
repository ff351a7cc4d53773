/*
 * Supports a download in three steps: asking for the length, opening the target file and streaming
 * the body. The first two hand expected network or file failures back as text instead of throwing;
 * a BodyPump keeps its failure text to be polled. The pump's worker fills a queue while its user
 * waits for HeadersArrived, checks StatusCode and RangeStart, then takes, writes and returns
 * chunks until Finished is true and the queue is empty. Read Finished before IsEmpty, or a last
 * chunk can arrive between the two checks.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace BetRunner.Game.Publishing;

internal static class DownloadRequests
{
    /// <summary>The length a HEAD answer gives, null when it gives none, or the error.</summary>
    public static async Task<(long? Length, string? Error)> HeadLengthAsync(HttpClient client, string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            // No token is passed, so the client's own Timeout ends a silent request, surfacing as
            // the OperationCanceledException caught below.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return (response.Content.Headers.ContentLength, null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return (null, e is OperationCanceledException ? "no answer in time" : e.GetBaseException().Message);
        }
    }
}

internal static class DownloadFile
{
    public static FileStream? Open(string path, out string? error)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            error = null;
            // OpenOrCreate keeps the bytes of an earlier attempt and the position starts at 0, so
            // a resuming caller has to seek first. A bufferSize of 1 turns off FileStream's own
            // buffering.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}

/// <summary>
/// Reads one body on a worker into pooled chunks for the main thread to write. At most
/// <see cref="MaxChunksInFlight"/> chunks wait at a time, so a slow frame holds the reader back
/// instead of filling memory.
/// </summary>
internal sealed class BodyPump : IDisposable
{
    public const int ChunkSize = 64 * 1024;
    /// <summary>
    /// 64 chunks of 65,536 bytes come to 4 MiB; chunks taken but not yet returned count too.
    /// </summary>
    public const int MaxChunksInFlight = 64;

    private readonly ConcurrentQueue<Chunk> _chunks = new();
    private readonly SemaphoreSlim _slots = new(MaxChunksInFlight, MaxChunksInFlight);
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Set after StatusCode and RangeStart, so a thread that sees this volatile flag true also sees
    /// their values.
    /// </summary>
    private volatile bool _headersArrived;
    private volatile bool _finished;
    private volatile string? _failed;

    /// <summary>
    /// Starts the request at once. from must be below total, since a range may not end before it
    /// starts.
    /// </summary>
    public BodyPump(HttpClient client, string url, long from, long total, TimeSpan idleTimeout)
    {
        _ = System.Threading.Tasks.Task.Run(() => PumpAsync(client, url, from, total, idleTimeout));
    }

    public readonly record struct Chunk(byte[] Buffer, int Length);

    public bool HeadersArrived => _headersArrived;

    public int StatusCode { get; private set; }

    /// <summary>The first byte of a partial answer (its Content-Range), -1 when it has none.</summary>
    public long RangeStart { get; private set; } = -1;

    /// <summary>
    /// Also true after a failure, a cancel or a status other than 200 and 206; the last leaves
    /// Failed null, so StatusCode must be checked as well.
    /// </summary>
    public bool Finished => _finished;

    public string? Failed => _failed;

    public bool IsEmpty => _chunks.IsEmpty;

    public bool TryTake(out Chunk chunk) => _chunks.TryDequeue(out chunk);

    /// <summary>
    /// Call once per taken chunk, after its bytes are used: the array may be rented again at once,
    /// and slots left unreleased would stall the reader.
    /// </summary>
    public void Return(Chunk chunk)
    {
        ArrayPool<byte>.Shared.Return(chunk.Buffer);
        _slots.Release();
    }

    public void Dispose()
    {
        _cancel.Cancel();
        while (_chunks.TryDequeue(out var chunk)) ArrayPool<byte>.Shared.Return(chunk.Buffer);
    }

    private async System.Threading.Tasks.Task PumpAsync(HttpClient client, string url, long from, long total, TimeSpan idleTimeout)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Ranges are inclusive: the last byte is total - 1.
            request.Headers.Range = new RangeHeaderValue(from, total - 1);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            // A 200 answer leaves RangeStart at -1: its body begins at byte 0, whatever from asked
            // for.
            if (response.StatusCode == HttpStatusCode.PartialContent) RangeStart = response.Content.Headers.ContentRange?.From ?? -1;
            _headersArrived = true;
            if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.PartialContent)) return;

            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            while (true)
            {
                await _slots.WaitAsync(_cancel.Token).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                int read;
                try
                {
                    idle.CancelAfter(idleTimeout);
                    read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), idle.Token).ConfigureAwait(false);
                }
                catch
                {
                    // This buffer was never queued, so its array and slot can only be given back
                    // here.
                    ArrayPool<byte>.Shared.Return(buffer);
                    _slots.Release();
                    throw;
                }

                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _slots.Release();
                    return;
                }

                _chunks.Enqueue(new Chunk(buffer, read));
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Stopped by the main thread: nothing to report.
        }
        catch (OperationCanceledException)
        {
            _failed = $"no bytes for {idleTimeout.TotalSeconds:0.#} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            _failed = e.GetBaseException().Message;
        }
        finally
        {
            // Set even when no answer came, so a wait for headers ends. _finished comes after
            // _failed, so once it is true the error text is final.
            _headersArrived = true;
            _finished = true;
        }
    }
}

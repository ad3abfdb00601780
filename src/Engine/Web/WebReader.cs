using System.Text;
using GameShell.Engine.Assets;

namespace GameShell.Engine.Web;

/// <summary>
/// Reads the whole content of a file:// or http(s):// address on a worker thread, starting at once.
/// Progress and the result are read on the main thread; an HTTP error status is an error, and a failed
/// read has no content.
/// </summary>
public sealed class WebReader : IWaitable, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private readonly CancellationTokenSource _cancel = new();
    private volatile Outcome? _outcome;
    private volatile float _progress;
    private Texture? _texture;
    private Bundle? _bundle;

    public WebReader(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            _outcome = new Outcome($"Invalid URL: {url}", []);
            return;
        }
        var token = _cancel.Token;
        _ = Task.Run(() => uri.IsFile ? ReadFileAsync(uri.LocalPath, token) : ReadHttpAsync(uri, token));
    }

    public string Url { get; }
    public bool IsDone => _outcome != null;
    /// <summary>Part of the content received, 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _progress;
    /// <summary>Why the read failed; null on success or while running.</summary>
    public string? Error => _outcome?.Error;
    public byte[] Bytes => _outcome?.Body ?? [];
    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);
    public bool IsDisposed { get; private set; }

    /// <summary>The content decoded as a PNG or JPEG picture, once; null (logged) when it is not one.</summary>
    public Texture? Texture => _texture ??= DecodeTexture();

    /// <summary>
    /// The content opened as a bundle, once: either bundle data itself or a bundle file whose first four
    /// bytes precede the data. Null (logged) when it is neither; the caller unloads it.
    /// </summary>
    public Bundle? Bundle => _bundle ??= OpenBundle();

    /// <summary>Stops a running read and lets go of the content.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Interlocked.CompareExchange(ref _outcome, new Outcome("Aborted", []), null);
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private Texture? DecodeTexture()
    {
        var bytes = Bytes;
        string? type = bytes switch { [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png", [0xFF, 0xD8, ..] => ".jpg", _ => null };
        if (type == null || Error != null)
        {
            EngineLog.Warning($"{Url} is not a picture{(Error != null ? $": {Error}" : "")}");
            return null;
        }
        try { return TextureDecoder.Load(bytes, type, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath)); }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"{Url}: {e.Message}");
            return null;
        }
    }

    private Bundle? OpenBundle()
    {
        var bytes = Bytes;
        if (Error != null || bytes.Length == 0)
        {
            EngineLog.Error($"{Url} gave no bundle{(Error != null ? $": {Error}" : "")}");
            return null;
        }
        int offset = IsZipAt(bytes, 0) || !IsZipAt(bytes, 4) ? 0 : 4;
        return Assets.Bundle.LoadFromMemory(bytes, offset);
    }

    private static bool IsZipAt(byte[] bytes, int offset) => bytes.Length >= offset + 4 && bytes.AsSpan(offset, 4).SequenceEqual("PK\x03\x04"u8);

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            Publish(new Outcome(null, await CopyAsync(file, file.Length, token)));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e)
        {
            Publish(new Outcome($"Cannot read {path}: {e.Message}", []));
        }
    }

    private async Task ReadHttpAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await WebClients.Shared.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
            int code = (int)response.StatusCode;
            // An error page is not the content asked for: a failed read has neither bytes nor text.
            if (code >= 400)
            {
                Publish(new Outcome($"{code} {response.ReasonPhrase}", []));
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            Publish(new Outcome(null, await CopyAsync(stream, response.Content.Headers.ContentLength ?? -1, token)));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e)
        {
            Publish(new Outcome(WebClients.Describe(e), []));
        }
    }

    private async Task<byte[]> CopyAsync(Stream source, long length, CancellationToken token)
    {
        using var buffer = length >= 0 ? new MemoryStream((int)System.Math.Min(length, int.MaxValue)) : new MemoryStream();
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await source.ReadAsync(chunk, token)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (length > 0) _progress = (float)System.Math.Min(0.999, (double)buffer.Length / length);
        }
        return buffer.ToArray();
    }

    private void Publish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null);

    private sealed record Outcome(string? Error, byte[] Body);
}

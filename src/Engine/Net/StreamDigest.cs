using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Net;

/// <summary>
/// MD5 of a body while it streams. A body of one fragment is hashed in place; a longer one is hashed on its own
/// worker over copies, so hashing and reading overlap instead of adding up.
/// </summary>
internal sealed class StreamDigest : IDisposable
{
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private Channel<ArraySegment<byte>>? _copies;
    private Task? _hashing;

    public async ValueTask AddAsync(byte[] buffer, int count, bool last, CancellationToken cancel)
    {
        if (_copies == null && last)
        {
            _md5.AppendData(buffer, 0, count);
            return;
        }

        if (_copies == null)
        {
            _copies = Channel.CreateBounded<ArraySegment<byte>>(new BoundedChannelOptions(64) { SingleReader = true, SingleWriter = true });
            _hashing = Task.Run(HashCopiesAsync);
        }

        var copy = HttpService.RentFragment(buffer.Length);
        Buffer.BlockCopy(buffer, 0, copy, 0, count);
        await _copies.Writer.WriteAsync(new ArraySegment<byte>(copy, 0, count), cancel);
    }

    public async Task<string> FinishAsync()
    {
        _copies?.Writer.TryComplete();
        if (_hashing != null)
        {
            await _hashing;
        }

        var hex = Convert.ToHexStringLower(_md5.GetHashAndReset());
        _md5.Dispose();
        return hex;
    }

    /// <summary>Ends the hashing worker, also when the body failed half-way.</summary>
    public void Dispose() => _copies?.Writer.TryComplete();

    private async Task HashCopiesAsync()
    {
        await foreach (var copy in _copies!.Reader.ReadAllAsync())
        {
            _md5.AppendData(copy);
            HttpService.ReturnFragment(copy.Array!);
        }
    }
}

/*
 * Checks that DeadlineStream takes the result of an inner read just once, even when that read is
 * already complete on return. The inner stream is its own value task source and invalidates the
 * token as soon as the result is taken, so a second look at the same task throws instead of
 * passing unnoticed.
 */
using System.Threading.Tasks.Sources;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class DeadlineStreamTests
{
    /// <summary>
    /// Reads like a socket whose receive finished between being started and being looked at: the value task is backed
    /// by a reusable source that is already complete, and its result may be taken once.
    /// </summary>
    private sealed class PooledReadStream(int count) : Stream, IValueTaskSource<int>
    {
        /// <summary>
        /// Must not be readonly: this is a mutable struct, and calls through a readonly field would
        /// change a copy.
        /// </summary>
        private ManualResetValueTaskSourceCore<int> _core;

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Reset moves the version on, so a repeated read gets a fresh token, and the result is
            // set before the task is handed out.
            _core.Reset();
            _core.SetResult(count);
            return new ValueTask<int>(this, _core.Version);
        }

        public int GetResult(short token)
        {
            var result = _core.GetResult(token);
            // Makes the token just used stale; a later GetResult or GetStatus with it throws
            // InvalidOperationException.
            _core.Reset();
            return result;
        }

        public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public async Task A_read_that_finished_before_it_was_looked_at_gives_its_count_once(bool carriesRequests, int count)
    {
        using var stream = new DeadlineStream(new PooledReadStream(count)) { CarriesRequests = carriesRequests };
        Assert.Equal(count, await stream.ReadAsync(new byte[8]));
        // The second read goes through the same source again. With a count of 0, both reads report
        // the end of the stream.
        Assert.Equal(count, await stream.ReadAsync(new byte[8]));
    }
}

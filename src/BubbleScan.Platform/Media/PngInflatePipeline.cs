using System.Buffers;
using System.Collections.Concurrent;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Hands out the filtered rows of an image while a second thread inflates the ones after them, so
/// inflating (the larger cost) and unfiltering overlap. Small images read the stream directly.
/// </summary>
internal sealed class PngInflatePipeline : IDisposable
{
    // Below this much image data a second thread costs more than it saves.
    public const long MinPipelinedBytes = 4 << 20;

    private const int TargetBlockBytes = 1 << 20;
    private const int BlockCount = 4;

    private readonly int _rowLength;
    private readonly int _rowsPerBlock;
    private readonly BlockingCollection<byte[]> _free = new(BlockCount);
    private readonly BlockingCollection<(byte[] Buffer, int Rows)> _full = new(BlockCount);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _producer;
    private Exception? _failure;

    private byte[]? _block;
    private int _blockRows, _nextRow;

    /// <param name="trailer">Runs on the producer after the last row (the checksum probe).</param>
    public PngInflatePipeline(Stream inflated, int rowLength, int rows, Action trailer)
    {
        _rowLength = rowLength;
        _rowsPerBlock = Math.Max(1, TargetBlockBytes / rowLength);
        for (int i = 0; i < BlockCount; i++) _free.Add(ArrayPool<byte>.Shared.Rent(_rowsPerBlock * rowLength));
        _producer = Task.Factory.StartNew(() => Produce(inflated, rows, trailer), TaskCreationOptions.LongRunning);
    }

    private void Produce(Stream inflated, int rows, Action trailer)
    {
        try
        {
            for (int done = 0; done < rows;)
            {
                int n = Math.Min(_rowsPerBlock, rows - done);
                byte[] buffer = _free.Take(_stop.Token);
                int want = n * _rowLength;
                if (inflated.ReadAtLeast(buffer.AsSpan(0, want), want, throwOnEndOfStream: false) < want)
                {
                    _free.Add(buffer);
                    throw new PngFormatException("image data ends early");
                }
                _full.Add((buffer, n), _stop.Token);
                done += n;
            }
            trailer();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _failure = e; }
        finally { _full.CompleteAdding(); }
    }

    /// <summary>The next filtered row (filter byte first); valid until the next call.</summary>
    public ReadOnlySpan<byte> NextRow()
    {
        if (_block is null || _nextRow == _blockRows)
        {
            if (_block is not null) _free.Add(_block);
            _block = null;
            if (!_full.TryTake(out var item, Timeout.Infinite))
            {
                _producer.Wait();
                throw _failure ?? new PngFormatException("image data ends early");
            }
            (_block, _blockRows, _nextRow) = (item.Buffer, item.Rows, 0);
        }
        return _block.AsSpan(_nextRow++ * _rowLength, _rowLength);
    }

    /// <summary>Waits for the producer and reports a failure it met after the last row.</summary>
    public void Finish()
    {
        _producer.Wait();
        if (_failure is not null) throw _failure;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _producer.Wait(); } catch (AggregateException) { }
        if (_block is not null) ArrayPool<byte>.Shared.Return(_block);
        while (_full.TryTake(out var item)) ArrayPool<byte>.Shared.Return(item.Buffer);
        while (_free.TryTake(out var b)) ArrayPool<byte>.Shared.Return(b);
        _free.Dispose();
        _full.Dispose();
        _stop.Dispose();
    }
}

using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Audio;

/// <summary>
/// The queue between the microphone (main thread) and the encoding worker. Blocks wait here
/// until the worker encodes them; a stop request makes the last queued block (or an empty stop
/// item) end the talk spurt, after which the encoder state is reset. The queue object is the
/// lock, held only for queue operations, never while encoding.
/// </summary>
public sealed class AudioEncodingBuffer
{
    /// <summary>The result when there is nothing to encode.</summary>
    public static readonly ArraySegment<byte> EmptyByteSegment = new([]);

    private readonly Queue<TargettedSpeech> _unencodedBuffer = new();
    private int _isWaitingToSendLastPacket;

    /// <summary>Items waiting. Any thread.</summary>
    public int Count
    {
        get
        {
            lock (_unencodedBuffer)
                return _unencodedBuffer.Count;
        }
    }

    /// <summary>Main thread. Queues one block for encoding.</summary>
    public void Add(PcmArray pcm, SpeechTarget target, uint targetId)
    {
        lock (_unencodedBuffer)
            _unencodedBuffer.Enqueue(new TargettedSpeech(pcm, target, targetId, false));
    }

    /// <summary>Main thread. Ends the talk spurt with the last queued block, or with an empty stop item.</summary>
    public void Stop()
    {
        lock (_unencodedBuffer)
        {
            Volatile.Write(ref _isWaitingToSendLastPacket, 1);
            if (_unencodedBuffer.Count > 0)
            {
                Log.Info("Marking last packet");
            }
            else
            {
                Log.Info("Adding stop packet");
                _unencodedBuffer.Enqueue(new TargettedSpeech(null, SpeechTarget.Normal, 0, true));
            }
        }
    }

    /// <summary>
    /// Encoding worker. Takes the oldest item and encodes it. <paramref name="isEmpty"/>: there
    /// was no audio (an empty queue, a stop item, or a failed encode); <paramref name="isStop"/>:
    /// this item ends the talk spurt. The segment is valid until the encoder's next encode.
    /// </summary>
    public ArraySegment<byte> Encode(OpusEncoder encoder, out bool isStop, out bool isEmpty)
    {
        isStop = false;
        isEmpty = false;
        TargettedSpeech item;
        lock (_unencodedBuffer)
        {
            if (_unencodedBuffer.Count == 0)
            {
                isEmpty = true;
                return EmptyByteSegment;
            }
            if (_unencodedBuffer.Count == 1 && Volatile.Read(ref _isWaitingToSendLastPacket) != 0)
                isStop = true;
            item = _unencodedBuffer.Dequeue();
            isStop |= item.IsStop;
            if (isStop)
                Volatile.Write(ref _isWaitingToSendLastPacket, 0);
        }

        ArraySegment<byte> result;
        var block = item.PcmData;
        if (block is null || block.Pcm.Length == 0)
        {
            isEmpty = true;
            result = EmptyByteSegment;
        }
        else
        {
            try
            {
                result = encoder.Encode(block.Pcm);
            }
            finally
            {
                block.IsAvailable = true;
            }
            if (result.Count == 0)
            {
                isEmpty = true;
                result = EmptyByteSegment;
            }
        }

        if (isStop)
        {
            Log.Info("Resetting encoder state");
            encoder.ResetState();
        }
        return result;
    }

    private readonly record struct TargettedSpeech(PcmArray? PcmData, SpeechTarget Target, uint TargetId, bool IsStop);
}

using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Audio;

/// <summary>
/// The queue between the microphone (main thread) and the encoding worker. Blocks wait here
/// until the worker encodes them; a stop request makes the last queued block (or an empty stop
/// item) end the talk spurt, after which the encoder state is reset. The queue object is the
/// lock, held only for queue operations, never while encoding.
/// </summary>
internal sealed class AudioEncodingBuffer
{
    /// <summary>The result when there is nothing to encode.</summary>
    public static readonly ArraySegment<byte> EmptyByteSegment = new([]);

    private readonly Queue<TargettedSpeech> _unencodedBuffer = new();
    private int _isWaitingToSendLastPacket;

    // Under the lock. How many items are still to be taken up to and including the one that
    // ends the spurt; 0 when the end is an item's own IsStop. Counting keeps the end flag on the
    // block that was last when the stop came, even when the next spurt's first block is queued
    // before the worker got to it (speech resuming right as the voice hold ran out).
    private int _itemsUntilStop;

    // Under the lock. Blocks were queued since the last stop: there is a talk spurt to end. A
    // second stop (the hold ran out, then the call ended) has nothing to end and must not leave
    // an empty end packet at the head of the next spurt.
    private bool _spurtOpen;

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
        {
            _unencodedBuffer.Enqueue(new TargettedSpeech(pcm, target, targetId, false));
            _spurtOpen = true;
        }
    }

    /// <summary>
    /// Main thread. Ends the talk spurt with the last queued block, or with an empty stop item.
    /// Without a spurt since the last stop there is nothing to end, and nothing happens.
    /// </summary>
    public void Stop()
    {
        lock (_unencodedBuffer)
        {
            if (!_spurtOpen)
                return;
            _spurtOpen = false;
            Volatile.Write(ref _isWaitingToSendLastPacket, 1);
            if (_unencodedBuffer.Count > 0)
            {
                Log.Info("Marking last packet");
                _itemsUntilStop = _unencodedBuffer.Count;
            }
            else
            {
                Log.Info("Adding stop packet");
                _itemsUntilStop = 0;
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
            if (_itemsUntilStop > 0 && --_itemsUntilStop == 0 && Volatile.Read(ref _isWaitingToSendLastPacket) != 0)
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
            if (block is not null)
                block.IsAvailable = true;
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

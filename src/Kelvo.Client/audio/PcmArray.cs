namespace Kelvo.Client.Audio;

/// <summary>
/// One pooled 20 ms block of microphone samples. The capture thread takes it from the send
/// buffer's pool, fills it and queues it; the encoding worker frees it once encoded. The pool
/// grows on demand and never shrinks, so steady talking reuses the same few blocks.
/// </summary>
public sealed class PcmArray
{
    private int _isAvailable;

    public PcmArray(int index, int sampleCount)
    {
        Index = index;
        Pcm = new float[sampleCount];
    }

    /// <summary>Position of the block in its pool.</summary>
    public int Index { get; }

    /// <summary>The samples, 16 kHz mono, −1…1.</summary>
    public float[] Pcm { get; }

    /// <summary>
    /// The block is free. Written by the capture thread (taken) and the encoding worker (freed):
    /// release on write, acquire on read.
    /// </summary>
    public bool IsAvailable
    {
        get => Volatile.Read(ref _isAvailable) != 0;
        set => Volatile.Write(ref _isAvailable, value ? 1 : 0);
    }
}

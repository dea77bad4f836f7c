namespace Kelvo.Client.Audio;

/// <summary>
/// How loud one block of the microphone was as recorded (before its processing, which would
/// hide a steady sound): the peak and the RMS of its samples (0…1). A value: the capture thread makes it and the main thread shows it.
/// </summary>
internal readonly record struct InputLevel(float Peak, float Rms)
{
    /// <summary>Quieter than this shows as nothing on the meter.</summary>
    public const float FLOOR_DECIBELS = -60;

    public static InputLevel Silent { get; } = new(0, 0);

    /// <summary>The peak in dBFS, <see cref="FLOOR_DECIBELS"/> at the quietest.</summary>
    public float PeakDecibels => Peak <= 0 ? FLOOR_DECIBELS : Math.Max(FLOOR_DECIBELS, 20 * MathF.Log10(Peak));

    /// <summary>How full the meter is, 0…1: the peak's decibels from the floor to full scale.</summary>
    public float Meter => (PeakDecibels - FLOOR_DECIBELS) / -FLOOR_DECIBELS;

    /// <summary>The level of <paramref name="block"/>; allocates nothing.</summary>
    public static InputLevel Of(ReadOnlySpan<float> block)
    {
        if (block.IsEmpty)
            return Silent;
        float peak = 0;
        double sum = 0;
        foreach (var s in block)
        {
            var a = Math.Abs(s);
            if (a > peak)
                peak = a;
            sum += s * s;
        }
        return new InputLevel(Math.Min(1, peak), (float)Math.Sqrt(sum / block.Length));
    }
}

/// <summary>
/// Carries the microphone's level from the capture thread to the main thread without allocating
/// per block: the latest <see cref="InputLevel"/> is kept as one 64-bit word, and one prepared
/// action is queued on the main-thread queue only when none is waiting, so a busy frame shows the
/// newest block's level and the queue never holds more than one of them.
/// </summary>
internal sealed class InputLevelFeed
{
    private readonly Action<Action> _toMainThread;
    private readonly Action _deliver;
    private long _latest;
    private int _queued;

    /// <param name="toMainThread">The host's main-thread queue.</param>
    public InputLevelFeed(Action<Action> toMainThread)
    {
        _toMainThread = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
        _deliver = Deliver;
    }

    /// <summary>Main thread. The last level delivered.</summary>
    public InputLevel Current { get; private set; } = InputLevel.Silent;

    /// <summary>Main thread. Each delivered level, at most once per frame.</summary>
    public event Action<InputLevel>? Changed;

    /// <summary>Any thread (the capture thread, per block). Allocates nothing.</summary>
    public void Publish(InputLevel level)
    {
        var word = ((long)BitConverter.SingleToInt32Bits(level.Peak) << 32) | (uint)BitConverter.SingleToInt32Bits(level.Rms);
        Interlocked.Exchange(ref _latest, word);
        if (Interlocked.Exchange(ref _queued, 1) == 0)
            _toMainThread(_deliver);
    }

    private void Deliver()
    {
        // Cleared before the read: a block published from here on queues the next delivery.
        Volatile.Write(ref _queued, 0);
        var word = Interlocked.Read(ref _latest);
        var level = new InputLevel(BitConverter.Int32BitsToSingle((int)(word >> 32)), BitConverter.Int32BitsToSingle((int)word));
        Current = level;
        Changed?.Invoke(level);
    }
}

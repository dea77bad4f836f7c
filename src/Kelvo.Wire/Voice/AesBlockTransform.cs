using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;
using X86Sse2 = System.Runtime.Intrinsics.X86.Sse2;

namespace Kelvo.Wire.Voice;

/// <summary>
/// AES-128 in ECB use on the processor's AES instructions, as the voice cipher's block
/// transform. A datagram takes three or four block calls; through the platform cipher each is a
/// call into the native library with its error-queue bookkeeping, which cost about as much as the
/// blocks themselves and was a tenth of the relay's time. The key schedule (176 bytes) is all it
/// holds, against a native cipher context per transform. Used only where
/// <see cref="IsSupported"/>; elsewhere the platform's AES does the same.
/// </summary>
internal sealed class AesBlockTransform : ICryptoTransform
{
    private const int ROUNDS = 10;
    private const int BLOCK = 16;

    private readonly Vector128<byte>[] _keys = new Vector128<byte>[ROUNDS + 1];
    private readonly bool _decrypt;

    public static bool IsSupported => X86Aes.IsSupported;

    /// <summary>A forward (or, with <paramref name="decrypt"/>, inverse) AES-128 transform of <paramref name="key"/>.</summary>
    public AesBlockTransform(ReadOnlySpan<byte> key, bool decrypt)
    {
        if (!IsSupported)
            throw new PlatformNotSupportedException("This processor has no AES instructions");
        if (key.Length != BLOCK)
            throw new ArgumentException("AES-128 needs a 16-byte key", nameof(key));
        _decrypt = decrypt;
        var k = Vector128.Create(key);
        _keys[0] = k;
        // The round constants must be immediates of the instruction, hence one line each.
        _keys[1] = k = Expand(k, X86Aes.KeygenAssist(k, 0x01));
        _keys[2] = k = Expand(k, X86Aes.KeygenAssist(k, 0x02));
        _keys[3] = k = Expand(k, X86Aes.KeygenAssist(k, 0x04));
        _keys[4] = k = Expand(k, X86Aes.KeygenAssist(k, 0x08));
        _keys[5] = k = Expand(k, X86Aes.KeygenAssist(k, 0x10));
        _keys[6] = k = Expand(k, X86Aes.KeygenAssist(k, 0x20));
        _keys[7] = k = Expand(k, X86Aes.KeygenAssist(k, 0x40));
        _keys[8] = k = Expand(k, X86Aes.KeygenAssist(k, 0x80));
        _keys[9] = k = Expand(k, X86Aes.KeygenAssist(k, 0x1B));
        _keys[10] = Expand(k, X86Aes.KeygenAssist(k, 0x36));
        if (decrypt)
        {
            // The equivalent inverse cipher: the round keys in reverse, the inner ones through InvMixColumns.
            Array.Reverse(_keys);
            for (var i = 1; i < ROUNDS; i++)
                _keys[i] = X86Aes.InverseMixColumns(_keys[i]);
        }
    }

    private static Vector128<byte> Expand(Vector128<byte> key, Vector128<byte> assist)
    {
        var word = X86Sse2.Shuffle(assist.AsInt32(), 0xFF).AsByte();
        key ^= X86Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= X86Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= X86Sse2.ShiftLeftLogical128BitLane(key, 4);
        return key ^ word;
    }

    public int InputBlockSize => BLOCK;

    public int OutputBlockSize => BLOCK;

    public bool CanTransformMultipleBlocks => true;

    public bool CanReuseTransform => true;

    public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        ArgumentNullException.ThrowIfNull(inputBuffer);
        ArgumentNullException.ThrowIfNull(outputBuffer);
        if (inputCount % BLOCK != 0)
            throw new ArgumentException("ECB takes whole blocks", nameof(inputCount));
        Transform(inputBuffer.AsSpan(inputOffset, inputCount), outputBuffer.AsSpan(outputOffset, inputCount));
        return inputCount;
    }

    public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(inputBuffer);
        var output = new byte[inputCount];
        TransformBlock(inputBuffer, inputOffset, inputCount, output, 0);
        return output;
    }

    private void Transform(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var keys = _keys;
        for (var offset = 0; offset < input.Length; offset += BLOCK)
        {
            var block = Vector128.Create(input.Slice(offset, BLOCK)) ^ keys[0];
            if (_decrypt)
            {
                for (var r = 1; r < ROUNDS; r++)
                    block = X86Aes.Decrypt(block, keys[r]);
                block = X86Aes.DecryptLast(block, keys[ROUNDS]);
            }
            else
            {
                for (var r = 1; r < ROUNDS; r++)
                    block = X86Aes.Encrypt(block, keys[r]);
                block = X86Aes.EncryptLast(block, keys[ROUNDS]);
            }
            block.CopyTo(output.Slice(offset, BLOCK));
        }
    }

    public void Dispose() => Array.Clear(_keys);
}

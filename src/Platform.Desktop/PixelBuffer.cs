using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Pixels on their way to the GPU, in memory outside the managed heap, given back to the system the moment they are
/// done with (decoded pixels once prepared, a prepared chain once uploaded). A managed array of that size is
/// garbage from then on, but it stays part of the process until a full collection, and a theme change makes tens
/// of megabytes of it at once. Large blocks are mapped on their own (see the host's C heap settings), so freeing
/// one hands its pages straight back. A buffer nobody disposed is freed when it is collected.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    private byte* _data;

    /// <summary>A buffer of <paramref name="length"/> bytes, not cleared: every user writes each byte before reading it.</summary>
    public PixelBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        Length = length;
    }

    public int Length { get; }

    /// <summary>The bytes; throws once the buffer is freed.</summary>
    public Span<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            return new Span<byte>(_data, Length);
        }
    }

    public bool IsFreed => _data == null;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~PixelBuffer() => Free();

    private void Free()
    {
        var data = _data;
        _data = null;
        if (data != null)
            NativeMemory.Free(data);
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>The OpenGL calls raylib does not pass on, straight from the GL library.</summary>
internal static unsafe partial class Gl
{
    private const string Library = "libGL.so.1";
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint Rgba8 = 0x8058;
    private const uint MajorVersion = 0x821B;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint ReadFramebufferBinding = 0x8CAA;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const uint MinorVersion = 0x821C;

    private static bool _missing;
    private static int _canUpdateLevels;
    private static int _canMakeStorage;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _texStorage2D;
    private static int _canBlit;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>Has the GL start on everything drawn so far; nothing where the library is not found by this name.</summary>
    public static void Flush()
    {
        if (_missing)
            return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    /// <summary>Waits until the GL has finished everything drawn so far; nothing where the library is not found.</summary>
    public static void Finish()
    {
        if (_missing)
            return;
        try
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    /// <summary>
    /// Whether <see cref="UpdateRows"/> can be called: the GL library is there by this name and has the call.
    /// Asked before a texture is made to be filled in parts, so that none is left half filled.
    /// </summary>
    public static bool CanUpdateLevels
    {
        get
        {
            if (_canUpdateLevels == 0)
            {
                var found = NativeLibrary.TryLoad(Library, out var handle)
                    && NativeLibrary.TryGetExport(handle, "glTexSubImage2D", out _)
                    && NativeLibrary.TryGetExport(handle, "glBindTexture", out _)
                    && NativeLibrary.TryGetExport(handle, "glGenTextures", out _)
                    && NativeLibrary.TryGetExport(handle, "glGetIntegerv", out _);
                _canUpdateLevels = found ? 1 : -1;
            }
            return _canUpdateLevels > 0;
        }
    }

    /// <summary>
    /// Whether <see cref="MakeStorage"/> can be called: the GL is 4.2 or later, whose textures can have all
    /// their levels made in one step. Asked with the window's GL context current.
    /// </summary>
    public static bool CanMakeStorage
    {
        get
        {
            if (_canMakeStorage == 0)
            {
                _texStorage2D = (delegate* unmanaged<uint, int, uint, int, int, void>)Function("glTexStorage2D"u8);
                _canMakeStorage = _texStorage2D is not null && VersionAtLeast(4, 2) ? 1 : -1;
            }
            return _canMakeStorage > 0;
        }
    }

    /// <summary>Whether <see cref="CopyRows"/> can be called (GL 3.0 or later). Asked with the window's GL context current.</summary>
    public static bool CanBlit
    {
        get
        {
            if (_canBlit == 0)
            {
                _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Function("glBindFramebuffer"u8);
                _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Function("glBlitFramebuffer"u8);
                _canBlit = _bindFramebuffer is not null && _blitFramebuffer is not null && VersionAtLeast(3, 0) ? 1 : -1;
            }
            return _canBlit > 0;
        }
    }

    /// <summary>
    /// Copies the rows from <paramref name="bottom"/> up to <paramref name="top"/> (counted from the bottom, as GL
    /// counts them) of a framebuffer's colour into the same rows of the framebuffer being drawn into, texel for
    /// pixel: a plain copy of memory where a textured rectangle would be filtered and shaded pixel by pixel.
    /// </summary>
    public static void CopyRows(uint framebuffer, int width, int bottom, int top)
    {
        int previous;
        GlGetIntegerv(ReadFramebufferBinding, &previous);
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        _blitFramebuffer(0, bottom, width, top, 0, bottom, width, top, ColorBufferBit, Nearest);
        _bindFramebuffer(ReadFramebuffer, (uint)previous);
    }

    /// <summary>A GL function by name, through the GL library's own lookup; null where there is none.</summary>
    private static void* Function(ReadOnlySpan<byte> name)
    {
        if (!CanUpdateLevels || !NativeLibrary.TryLoad(Library, out var handle) || !NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var lookup))
            return null;
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* n = terminated)
            return (void*)((delegate* unmanaged<byte*, nint>)lookup)(n);
    }

    private static bool VersionAtLeast(int major, int minor)
    {
        int have, haveMinor;
        GlGetIntegerv(MajorVersion, &have);
        GlGetIntegerv(MinorVersion, &haveMinor);
        return have > major || (have == major && haveMinor >= minor);
    }

    /// <summary>
    /// A new texture with storage for <paramref name="levels"/> levels of RGBA pixels, each half the last, and no
    /// pixels yet. Made in one step, where filling levels one by one had the GL make and copy the texture anew
    /// as levels came in (twice the memory written, in a software GL).
    /// </summary>
    public static uint MakeStorage(int width, int height, int levels)
    {
        uint id;
        GlGenTextures(1, &id);
        GlBindTexture(Texture2D, id);
        _texStorage2D(Texture2D, levels, Rgba8, width, height);
        GlBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Writes <paramref name="rows"/> whole rows of RGBA pixels from row <paramref name="firstRow"/> on into one
    /// mip level of a texture whose levels are all allocated (raylib's calls reach level 0 only).
    /// </summary>
    public static void UpdateRows(uint texture, int level, int width, int firstRow, int rows, byte* pixels)
    {
        GlBindTexture(Texture2D, texture);
        GlTexSubImage2D(Texture2D, level, 0, firstRow, width, rows, Rgba, UnsignedByte, pixels);
        GlBindTexture(Texture2D, 0);
    }

    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, int* value);

    [LibraryImport(Library, EntryPoint = "glGenTextures")]
    private static partial void GlGenTextures(int count, uint* textures);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    private static partial void GlTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport(Library, EntryPoint = "glFinish")]
    private static partial void GlFinish();
}

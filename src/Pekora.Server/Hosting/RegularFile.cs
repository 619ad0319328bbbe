using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pekora.Server.Hosting;

/// <summary>
/// Opens a file for reading only when it is a regular file. A FIFO left in a served folder would block a plain
/// open until a writer appears, holding a thread for good; here the open never blocks and the type is read from the
/// opened descriptor, so a file swapped after a check cannot slip through.
/// </summary>
internal static partial class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>The opened file, or null when it is missing, unreadable or not a regular file.</summary>
    public static FileStream? OpenRead(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        var descriptor = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (descriptor < 0)
        {
            return null;
        }
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        Span<byte> status = stackalloc byte[256];
        if (StatX(descriptor, "", EmptyPath, TypeField, ref MemoryMarshal.GetReference(status)) != 0
            || (BitConverter.ToUInt16(status[ModeOffset..]) & FileTypeMask) != Regular)
        {
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    // struct statx has the same layout on every Linux architecture; only stx_mode (offset 28) is read.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int directory, string path, int flags, uint mask, ref byte status);
}

using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The few Linux calls that .NET's file API does not offer: opening without following a link and
/// without blocking on a FIFO, asking what kind of file a name or a handle is, and an exclusive
/// lock that the kernel drops when the process dies. Written by hand: the one library served here
/// that wraps them (Mono.Unix) is a pre-release with its own native part, and these are four calls.
/// <c>statx</c> is used rather than <c>stat</c> because its record has one layout on every
/// architecture; the open flags that differ by architecture are picked at start.
/// </summary>
internal static partial class UnixCalls
{
    public const int ReadOnly = 0x0;
    public const int WriteOnly = 0x1;
    public const int ReadWrite = 0x2;
    public const int Create = 0x40;
    public const int Truncate = 0x200;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;

    /// <summary>O_NOFOLLOW: 0100000 on the ARM and POWER families, 0400000 elsewhere.</summary>
    public static readonly int NoFollow = RuntimeInformation.ProcessArchitecture
        is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;

    /// <summary>Read and write for the owner only: a save says how and when the player plays.</summary>
    public const int OwnerOnlyMode = 0x180; // 0600

    public const int LockExclusive = 2;
    public const int LockNonBlocking = 4;

    public const int ErrorWouldBlock = 11; // EAGAIN, EWOULDBLOCK
    public const int ErrorNoEntry = 2; // ENOENT
    public const int ErrorLinkLoop = 40; // ELOOP: what O_NOFOLLOW answers for a link
    public const int ErrorNoReader = 6; // ENXIO: a FIFO opened to write, with nobody reading

    private const int AtCurrentDirectory = -100;
    private const int AtNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint WantTypeInodeSize = 0x1 | 0x2 | 0x100 | 0x200; // STATX_TYPE | MODE | INO | SIZE
    private const int StatxBytes = 256;
    private const int ModeOffset = 28;
    private const int InodeOffset = 32;
    private const int SizeOffset = 40;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeBlockDevice = 0x6000;

    public static bool IsAvailable => OperatingSystem.IsLinux();

    /// <summary>What a name or a handle refers to: its kind, size and identity on disk.</summary>
    public readonly record struct Status(FileKind Kind, long Size, ulong Device, ulong Inode);

    /// <summary>Opens <paramref name="path"/>; the handle owns the descriptor. Throws an <see cref="IOException"/> naming the file.</summary>
    public static SafeFileHandle Open(string path, int flags, out int error)
    {
        int fd = open(path, flags | CloseOnExec, OwnerOnlyMode);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    /// <summary>The kind of what <paramref name="path"/> names, the link itself rather than what it points to.</summary>
    public static Status? StatusOf(string path) => Query(AtCurrentDirectory, path, AtNoFollow);

    public static Status StatusOf(SafeFileHandle handle)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return Query((int)handle.DangerousGetHandle(), "", AtEmptyPath)
                ?? throw new IOException("cannot ask what kind of file an open handle is: " + Marshal.GetLastPInvokeErrorMessage());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Takes an exclusive lock without waiting; false (with the error) when another process holds one.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out int error)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int rc = flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking);
            error = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
            return rc == 0;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    public static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error);

    private static Status? Query(int dirFd, string path, int flags)
    {
        Span<byte> buffer = stackalloc byte[StatxBytes];
        if (statx(dirFd, path, flags, WantTypeInodeSize, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        int mode = MemoryMarshal.Read<ushort>(buffer[ModeOffset..]);
        var kind = (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            TypeLink => FileKind.Link,
            TypeFifo => FileKind.Fifo,
            TypeCharDevice or TypeBlockDevice => FileKind.Device,
            _ => FileKind.Other,
        };
        ulong device = ((ulong)MemoryMarshal.Read<uint>(buffer[DeviceMajorOffset..]) << 32)
            | MemoryMarshal.Read<uint>(buffer[DeviceMinorOffset..]);
        return new Status(kind, (long)MemoryMarshal.Read<ulong>(buffer[SizeOffset..]), device,
            MemoryMarshal.Read<ulong>(buffer[InodeOffset..]));
    }

    // Source-generated rather than [DllImport]: the runtime would build and compile a marshalling
    // stub for each of these at its first call, a few of them before every launch's first frame,
    // where these are compiled ahead of time with the rest of the game.
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}

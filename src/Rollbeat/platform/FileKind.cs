using System.Runtime.InteropServices;

namespace Rollbeat.Platform;

/// <summary>
/// What a path is, found without opening it: opening a FIFO blocks until a writer comes, and a device
/// such as /dev/zero reads forever, so a file we mean to read must be shown to be a plain file first.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Directory, Link, Other }

    /// <summary>The kind of <paramref name="path"/> itself (a symbolic link is reported as a link) and its size in bytes.</summary>
    public static (Kind kind, long size) Of(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux())
        {
            var s = Statx(path, followLinks);
            if (s != null) return s.Value;
        }
        return Portable(path, followLinks);
    }

    /// <summary>A plain file, or a link whose final target is one, that may be read whole.</summary>
    public static bool IsReadableRegular(string path, long maxBytes, out string why)
    {
        var (kind, size) = Of(path, followLinks: true);
        why = kind switch
        {
            Kind.Missing => "it does not exist",
            Kind.Regular when size > maxBytes => $"it is {size} bytes, more than the {maxBytes} a save can be",
            Kind.Regular => "",
            Kind.Directory => "it is a folder",
            _ => "it is not a plain file",
        };
        return why.Length == 0;
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    // struct statx keeps its mode at byte 28 and its size at byte 40 on every architecture.
    private static (Kind, long)? Statx(string path, bool follow)
    {
        var buf = new byte[256];
        int rc;
        try { rc = StatxCall(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buf); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is 2 or 20 ? (Kind.Missing, 0) : null; // ENOENT, ENOTDIR
        }
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        long size = BitConverter.ToInt64(buf, 40);
        return mode switch
        {
            0x8000 => (Kind.Regular, size),
            0x4000 => (Kind.Directory, size),
            0xA000 => (Kind.Link, size),
            _ => (Kind.Other, size),
        };
    }

    private static (Kind, long) Portable(string path, bool follow)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? (Kind.Directory, 0) : (Kind.Missing, 0);
        if (info.LinkTarget != null)
        {
            if (!follow) return (Kind.Link, 0);
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not FileInfo f || !f.Exists) return (Kind.Other, 0);
            info = f;
        }
        if (info.Attributes.HasFlag(FileAttributes.Device)) return (Kind.Other, 0);
        return (Kind.Regular, ((FileInfo)info).Length);
    }
}

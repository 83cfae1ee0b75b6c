using System.Runtime.InteropServices;

namespace Mirehaul.Platform.Storage;

/// <summary>What a path holds.</summary>
public enum PathKind { Nothing, RegularFile, Folder, NamedPipe, CharacterDevice, BlockDevice, SymbolicLink, Socket, Other }

/// <summary>
/// Tells what sits at a path without opening it: opening a named pipe waits for a writer
/// for ever, and a device reads without end.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// What <paramref name="path"/> holds; with <paramref name="followLinks"/> a link counts as
    /// what it points to. <see cref="PathKind.Nothing"/> also when the path cannot be looked at,
    /// so the open that follows reports why.
    /// </summary>
    public static PathKind Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && LinuxMode(path, followLinks) is int mode) return FromMode(mode);
        // Elsewhere only what .NET itself can tell apart.
        if (!followLinks && new FileInfo(path).LinkTarget != null) return PathKind.SymbolicLink;
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Nothing;
    }

    /// <summary>True for <see cref="PathKind.Nothing"/> and <see cref="PathKind.RegularFile"/>: a path a file can be read from or made at.</summary>
    public static bool IsFileOrNothing(PathKind kind) => kind is PathKind.Nothing or PathKind.RegularFile;

    /// <summary>The kind in words, for messages: "a folder", "a named pipe" ...</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Nothing => "nothing",
        PathKind.RegularFile => "a regular file",
        PathKind.Folder => "a folder",
        PathKind.NamedPipe => "a named pipe",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.SymbolicLink => "a symbolic link",
        PathKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private static PathKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0 => PathKind.Nothing,
        0x8000 => PathKind.RegularFile,
        0x4000 => PathKind.Folder,
        0x1000 => PathKind.NamedPipe,
        0x2000 => PathKind.CharacterDevice,
        0x6000 => PathKind.BlockDevice,
        0xA000 => PathKind.SymbolicLink,
        0xC000 => PathKind.Socket,
        _ => PathKind.Other,
    };

    // statx has one layout on every Linux architecture (stat does not). Null when the kernel or
    // the C library lacks it; 0 when the path holds nothing or cannot be looked at.
    private static int? LinuxMode(string path, bool followLinks)
    {
        const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1, ModeOffset = 28, NoSuchCall = 38;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            unsafe
            {
                fixed (byte* b = buffer)
                {
                    if (statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, b) == 0)
                        return BitConverter.ToUInt16(buffer[ModeOffset..]);
                }
            }
            return Marshal.GetLastPInvokeError() == NoSuchCall ? null : 0;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}

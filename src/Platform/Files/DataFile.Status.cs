/*
 * Asks Linux statx for an entry's type and hard link count, by path without following a final link
 * or by open descriptor, so callers can refuse what is no regular file or has other names.
 */
using System.Runtime.InteropServices;

namespace Platform.Files;

public static partial class DataFile
{
    /// <summary>The type bits and the count of hard links of an entry, read with statx, whose layout is the same on every architecture.</summary>
    private readonly record struct Status(int Mode, uint Links)
    {
        private const int CurrentFolder = -100;
        private const int EmptyPath = 0x1000;
        private const int SymlinkNoFollow = 0x100;
        private const uint TypeMask = 1;
        private const uint LinksMask = 4;
        private const int Size = 256;
        private const int LinksOffset = 16;
        private const int ModeOffset = 28;
        private const int FileTypeBits = 0xF000;
        private const int RegularType = 0x8000;
        private const int DirectoryType = 0x4000;

        /// <summary>
        /// Compares the whole masked type, since kinds share bits: a link's 0xA000 also contains
        /// 0x8000, yet is not equal to it.
        /// </summary>
        public bool IsRegular => (Mode & FileTypeBits) == RegularType;

        public bool IsDirectory => (Mode & FileTypeBits) == DirectoryType;

        public static Status? OfPath(string path) => Read(CurrentFolder, path, SymlinkNoFollow);

        /// <summary>
        /// The empty path with EmptyPath makes statx describe the descriptor itself, so a name
        /// swapped after the open cannot change the answer.
        /// </summary>
        public static Status? OfHandle(int fd) => Read(fd, string.Empty, EmptyPath);

        private static Status? Read(int folder, string path, int flags)
        {
            var buffer = new byte[Size];
            // Any failure gives null without its errno, as StatX does not set SetLastError.
            if (StatX(folder, path, flags, TypeMask | LinksMask, buffer) != 0) return null;
            return new Status(MemoryMarshal.Read<ushort>(buffer.AsSpan(ModeOffset)), MemoryMarshal.Read<uint>(buffer.AsSpan(LinksOffset)));
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}

/*
 * Parses a Windows executable from its bytes, so it works on other systems too. Read goes from the
 * PE signature through the optional header to the root resource directory and keeps the subsystem
 * and the numbered types. The file names that directory by its address in memory, which FileOffset
 * turns into a file position with the section table.
 */
using System.Buffers.Binary;

namespace Stardrift.EndToEnd.Tests.Support;

/// <summary>What a Windows program's file says of itself: its subsystem and the kinds of resource it carries.</summary>
public sealed class PeImage
{
    public const ushort WindowsGui = 2;
    public const int IconResource = 3, IconGroupResource = 14, VersionResource = 16;

    private PeImage(ushort subsystem, IReadOnlyList<int> resourceTypes)
    {
        Subsystem = subsystem;
        ResourceTypes = resourceTypes;
    }

    public ushort Subsystem { get; }

    /// <summary>The numbered resource types of the root resource directory.</summary>
    public IReadOnlyList<int> ResourceTypes { get; }

    public static PeImage Read(byte[] file)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        if (file[pe] != 'P' || file[pe + 1] != 'E' || file[pe + 2] != 0 || file[pe + 3] != 0) throw new InvalidDataException("no PE signature");
        // The 20-byte COFF header follows the 4-byte signature, so its fields are counted from pe
        // + 4 and the optional header begins at pe + 24.
        var sections = U16(file, pe + 6);
        var optionalSize = U16(file, pe + 20);
        var optional = pe + 24;
        var pe32Plus = U16(file, optional) == 0x20B;
        var subsystem = U16(file, optional + 68);
        // PE32+ has wider fields ahead of the directories, which moves them from 96 to 112; the
        // subsystem stays at 68 in both. Resources are entry 2, at 8 bytes an entry.
        var directories = optional + (pe32Plus ? 112 : 96);
        var resourceRva = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(directories + 2 * 8));
        var types = new List<int>();
        if (resourceRva != 0)
        {
            var root = FileOffset(file, optional + optionalSize, sections, resourceRva);
            var named = U16(file, root + 12);
            var numbered = U16(file, root + 14);
            // Named entries come before numbered ones, so they are skipped.
            for (var i = 0; i < numbered; i++)
                types.Add(BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(root + 16 + (named + i) * 8)));
        }
        return new PeImage(subsystem, types);
    }

    private static ushort U16(byte[] file, int at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));

    private static int FileOffset(byte[] file, int table, int sections, int rva)
    {
        for (var i = 0; i < sections; i++)
        {
            var s = table + i * 40;
            var address = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(s + 12));
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(s + 16));
            // Address 0x5010 in a section loaded at 0x5000 and stored at 0x3000 gives 0x3010.
            if (rva >= address && rva < address + size) return BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(s + 20)) + rva - address;
        }
        throw new InvalidDataException($"no section holds address {rva:x}");
    }
}

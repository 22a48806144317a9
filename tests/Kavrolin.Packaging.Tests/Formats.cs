using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Kavrolin.Packaging.Tests;

/// <summary>Just enough of the binary formats of the three targets to check what the builds hold.</summary>
public static class Formats
{
    /// <summary>The machine field of a ReadyToRun image: the target processor, mixed with a value for the target OS.</summary>
    public const ushort LinuxX64 = 0x8664 ^ 0x7B79, WindowsX64 = 0x8664, MacArm64 = 0xAA64 ^ 0x4644;

    /// <summary>Whether a managed assembly carries precompiled code (ReadyToRun), and for which machine.</summary>
    public static (bool ReadyToRun, ushort Machine) Managed(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var cor = pe.PEHeaders.CorHeader ?? throw new InvalidDataException(path + " is not a managed assembly");
        return (cor.ManagedNativeHeaderDirectory.Size > 0, (ushort)pe.PEHeaders.CoffHeader.Machine);
    }

    public static Subsystem WindowsSubsystem(string exe)
    {
        using var pe = new PEReader(File.OpenRead(exe));
        return pe.PEHeaders.PEHeader!.Subsystem;
    }

    /// <summary>The pixel sizes listed by the first icon group (RT_GROUP_ICON) of a Windows program, and how many icons (RT_ICON) it holds.</summary>
    public static (int[] GroupSizes, int Icons) WindowsIcons(string exe)
    {
        using var pe = new PEReader(File.OpenRead(exe));
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (dir.Size == 0) return ([], 0);
        var block = pe.GetSectionData(dir.RelativeVirtualAddress);
        var rsrc = block.GetContent(0, dir.Size).AsSpan().ToArray();

        // Directory entries: (id, offset with the top bit set for a subdirectory).
        List<(uint Id, uint Offset)> Entries(uint at)
        {
            int named = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan((int)at + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan((int)at + 14));
            var list = new List<(uint, uint)>();
            for (int i = 0; i < named + ids; i++)
            {
                int e = (int)at + 16 + 8 * i;
                list.Add((BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(e)), BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(e + 4))));
            }
            return list;
        }
        const uint Sub = 0x80000000;
        var types = Entries(0);
        var icons = types.Where(t => t.Id == 3).Select(t => Entries(t.Offset & ~Sub).Count).Sum();
        var group = types.Where(t => t.Id == 14).ToList();
        if (group.Count == 0) return ([], icons);
        var name = Entries(group[0].Offset & ~Sub)[0];
        var language = Entries(name.Offset & ~Sub)[0];
        int dataEntry = (int)(language.Offset & ~Sub);
        int rva = (int)BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(dataEntry));
        int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(dataEntry + 4));
        var data = pe.GetSectionData(rva).GetContent(0, size).AsSpan().ToArray();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        var sizes = Enumerable.Range(0, count).Select(i => data[6 + 14 * i] == 0 ? 256 : data[6 + 14 * i]).ToArray();
        return (sizes, icons);
    }

    /// <summary>The 64-bit Mach-O header's CPU type (0x0100000C is arm64); null when the file is no such program.</summary>
    public static uint? MachOCpu(string path)
    {
        var head = new byte[8];
        using (var f = File.OpenRead(path)) if (f.Read(head) < 8) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != 0xFEEDFACF) return null;
        return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
    }

    public static bool IsElf(string path)
    {
        var head = new byte[4];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        return head is [0x7F, (byte)'E', (byte)'L', (byte)'F'];
    }

    /// <summary>Width and height from a PNG's header; null when the bytes are not a PNG.</summary>
    public static (int W, int H)? PngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> magic = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(magic) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>The images of an .ico: the size its directory gives and the size of the PNG it points to.</summary>
    public static List<(int Listed, (int W, int H)? Png)> IcoImages(byte[] ico)
    {
        if (BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1) throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var list = new List<(int, (int, int)?)>();
        for (int i = 0; i < count; i++)
        {
            int e = 6 + 16 * i;
            int listed = ico[e] == 0 ? 256 : ico[e];
            int length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 8));
            int offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 12));
            list.Add((listed, PngSize(ico.AsSpan(offset, length))));
        }
        return list;
    }

    /// <summary>The entries of an .icns: type and the size of its PNG (null for data that is no PNG).</summary>
    public static List<(string Type, (int W, int H)? Png)> IcnsImages(byte[] icns)
    {
        if (Encoding.ASCII.GetString(icns, 0, 4) != "icns" || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
            throw new InvalidDataException("not an icns file of its stated length");
        var list = new List<(string, (int, int)?)>();
        for (int at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (length < 8 || at + length > icns.Length) throw new InvalidDataException($"entry {type} runs past the end");
            list.Add((type, PngSize(icns.AsSpan(at + 8, length - 8))));
            at += length;
        }
        return list;
    }
}

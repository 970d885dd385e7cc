using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Korvane.Desktop.Host;

/// <summary>
/// Finds functions a loaded shared library keeps to itself (in its symbol table but not exported):
/// an ELF library on Linux, a Mach-O one on macOS. The library's own exported anchor ties the
/// file's addresses to where the library sits in memory, so an address is only trusted when the
/// anchor checks out. Windows libraries keep no symbol table in the file, so there is nothing to find.
/// </summary>
public static class NativeSymbols
{
    private const uint SymbolTable = 2;
    private const uint MachOMagic64 = 0xFEEDFACF;
    private const uint SymbolTableCommand = 0x2, SegmentCommand64 = 0x19;

    /// <summary>The addresses of <paramref name="names"/>, or null when the library or any name cannot be resolved.</summary>
    public static Dictionary<string, nint>? Find(nint library, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        if (!NativeLibrary.TryGetExport(library, anchor, out nint anchorAddress)) return null;
        var info = default(DlInfo);
        int located = OperatingSystem.IsMacOS() ? dladdrMac(anchorAddress, out info) : dladdr(anchorAddress, out info);
        if (located == 0 || info.fname == 0 || info.fbase == 0) return null;
        string? path = Marshal.PtrToStringUTF8(info.fname);
        if (path is null || !File.Exists(path)) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor };
        var values = ReadSymbols(path, wanted);
        if (values is null || !values.TryGetValue(anchor, out ulong anchorValue)) return null;
        if (info.fbase + (nint)anchorValue != anchorAddress) return null;
        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out ulong v) || v == 0) return null;
            found[name] = info.fbase + (nint)v;
        }
        return found;
    }

    /// <summary>
    /// The offsets from the start of the loaded library of the named function symbols in the symbol
    /// table of a 64-bit little-endian ELF or Mach-O file (C names, without the underscore Mach-O adds).
    /// </summary>
    public static Dictionary<string, ulong>? ReadSymbols(string path, IReadOnlySet<string> names)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        if (file.Read(header) != 64) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) == MachOMagic64) return ReadMachOSymbols(file, header, names);
        // ELF magic, 64-bit, little-endian
        if (header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < 64 || sectionCount == 0) return null;
        var sections = ReadAt(file, sectionsAt, sectionSize * sectionCount);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
            if (entry < 24 || link >= sectionCount) return null;
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var names8 = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var symbols = ReadAt(file, at, (int)size);
            var wanted = names.Select(n => (name: n, bytes: System.Text.Encoding.UTF8.GetBytes(n))).ToArray();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (long o = 0; o + 24 <= size; o += entry)
            {
                var sym = symbols.AsSpan((int)o, 24);
                // functions only (type 2 in the low nibble of st_info)
                if ((sym[4] & 0xf) != 2) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                int end = Array.IndexOf(names8, (byte)0, nameAt);
                if (end < 0) continue;
                var name = names8.AsSpan(nameAt, end - nameAt);
                foreach (var w in wanted)
                    if (name.SequenceEqual(w.bytes)) found[w.name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }

    /// <summary>
    /// A thin 64-bit Mach-O file's defined symbols (local and private ones too), as offsets from its
    /// header in memory: the value less the address the first segment, which holds the header, was
    /// linked at.
    /// </summary>
    private static Dictionary<string, ulong>? ReadMachOSymbols(FileStream file, ReadOnlySpan<byte> header, IReadOnlySet<string> names)
    {
        int commandCount = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        int commandsSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var commands = ReadAt(file, 32, commandsSize);
        ulong? textAddress = null;
        (uint at, uint count, uint stringsAt, uint stringsSize)? table = null;
        for (int i = 0, o = 0; i < commandCount && o + 8 <= commands.Length; i++)
        {
            var c = commands.AsSpan(o);
            uint kind = BinaryPrimitives.ReadUInt32LittleEndian(c);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(c[4..]);
            if (size < 8 || o + size > commands.Length) return null;
            // the segment mapped from the start of the file, header and all
            if (kind == SegmentCommand64 && textAddress is null && BinaryPrimitives.ReadUInt64LittleEndian(c[40..]) == 0 && BinaryPrimitives.ReadUInt64LittleEndian(c[48..]) > 0)
                textAddress = BinaryPrimitives.ReadUInt64LittleEndian(c[24..]);
            if (kind == SymbolTableCommand)
                table = (BinaryPrimitives.ReadUInt32LittleEndian(c[8..]), BinaryPrimitives.ReadUInt32LittleEndian(c[12..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(c[16..]), BinaryPrimitives.ReadUInt32LittleEndian(c[20..]));
            o += size;
        }
        if (table is not { } t || textAddress is not ulong text) return null;
        var symbols = ReadAt(file, t.at, checked((int)t.count * 16));
        var strings = ReadAt(file, t.stringsAt, (int)t.stringsSize);
        var wanted = names.Select(n => (name: n, bytes: System.Text.Encoding.UTF8.GetBytes("_" + n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < t.count; i++)
        {
            var sym = symbols.AsSpan(i * 16, 16);
            byte type = sym[4];
            // defined in a section (N_SECT), not a debugging entry (N_STAB)
            if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E) continue;
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            if (nameAt <= 0 || nameAt >= strings.Length) continue;
            int end = Array.IndexOf(strings, (byte)0, nameAt);
            if (end < 0) continue;
            var name = strings.AsSpan(nameAt, end - nameAt);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            foreach (var w in wanted)
                if (name.SequenceEqual(w.bytes) && value >= text) found[w.name] = value - text;
        }
        return found;
    }

    /// <summary>
    /// Reads exactly count bytes from an absolute offset; a file that ends sooner throws instead of
    /// returning a short array.
    /// </summary>
    private static byte[] ReadAt(FileStream file, long at, int count)
    {
        var bytes = new byte[count];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Field order and sizes must match the C struct, because dladdr writes all four pointers,
    /// including the two not read here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    private static extern int dladdrMac(nint address, out DlInfo info);
}

using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Every mouse button press and release as it happened. Raylib keeps the buttons only as a state sampled once a
/// frame, so a click whose press and release both fall between two frames (a trackpad tap, a few milliseconds)
/// leaves no trace in it. The window library inside Raylib (GLFW) reports each press and release to a callback;
/// this puts a callback of ours in front of Raylib's, records the event and hands it on, so Raylib sees exactly
/// what it saw before. GLFW's functions are not exported by Raylib's library, so they are found in the library's
/// own symbol table; where that is not possible (another platform, a stripped library) nothing is installed and
/// the sampled state is used as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly object gate = new();
    private static readonly List<(int Button, bool Down)> pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callback once the window is open; false (and the reason) when it cannot be.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "not on Linux";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) ||
                !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
            {
                reason = "Raylib's library is not loaded";
                return false;
            }
            var (path, loadBase) = MappingOf(initWindow);
            if (path is null)
            {
                reason = "Raylib's library is not among the process's mappings";
                return false;
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path),
                "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (!symbols.TryGetValue("InitWindow", out ulong init) || (nint)(loadBase + (long)init) != initWindow)
            {
                reason = "Raylib's symbol table does not match the loaded library";
                return false;
            }
            if (!symbols.TryGetValue("glfwGetCurrentContext", out ulong current) ||
                !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setCallback))
            {
                reason = "Raylib's library names no GLFW functions";
                return false;
            }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (long)current);
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(loadBase + (long)setCallback);
            nint window = getContext();
            if (window == 0)
            {
                reason = "no current window";
                return false;
            }
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        lock (gate) pending.Add((button, action != 0));
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, in the order they came.</summary>
    public static void Drain(List<(int Button, bool Down)> into)
    {
        into.Clear();
        lock (gate)
        {
            into.AddRange(pending);
            pending.Clear();
        }
    }

    /// <summary>The file mapped at an address and the address its first byte is mapped to.</summary>
    private static (string? Path, long Base) MappingOf(nint address)
    {
        string? path = null;
        var lines = File.ReadAllLines("/proc/self/maps");
        foreach (var line in lines)
        {
            var (start, end, _, file) = ParseMapping(line);
            if (file is null || (ulong)address < start || (ulong)address >= end) continue;
            path = file;
            break;
        }
        if (path is null) return (null, 0);
        foreach (var line in lines)
        {
            var (start, _, offset, file) = ParseMapping(line);
            if (file == path && offset == 0) return (path, (long)start);
        }
        return (null, 0);
    }

    private static (ulong Start, ulong End, ulong Offset, string? File) ParseMapping(string line)
    {
        // start-end perms offset dev inode path
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6 || !parts[5].StartsWith('/')) return (0, 0, 0, null);
        var range = parts[0].Split('-');
        if (range.Length != 2) return (0, 0, 0, null);
        return (ulong.Parse(range[0], NumberStyles.HexNumber), ulong.Parse(range[1], NumberStyles.HexNumber),
            ulong.Parse(parts[2], NumberStyles.HexNumber), parts[5].Trim());
    }
}

/// <summary>Reads function addresses from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named symbols the file's symbol table holds (relative to its load address).</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' ||
            elf[4] != 2 /* 64-bit */ || elf[5] != 1 /* little-endian */)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)elf.Length)
            throw new FormatException("the section table lies outside the file");
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2 /* SHT_SYMTAB */) continue;
            var symbols = Section(elf, sh, out int symbolSize);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (link >= shnum) throw new FormatException("the symbol table's strings lie outside the file");
            var strings = Section(elf, elf.Slice((int)shoff + link * shentsize, shentsize), out _);
            int entry = Math.Max(24, symbolSize);
            for (int at = 0; at + 24 <= symbols.Length; at += entry)
            {
                var sym = symbols.Slice(at, 24);
                if ((sym[4] & 0xF) != 2 /* STT_FUNC */) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int len = rest.IndexOf((byte)0);
                if (len <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..len]);
                if (!wanted.Contains(name)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> sh, out int entrySize)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
        ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
        if (offset > (ulong)elf.Length || size > (ulong)elf.Length - offset) throw new FormatException("a section lies outside the file");
        entrySize = (int)Math.Min(entsize, 1024);
        return elf.Slice((int)offset, (int)size);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Grimscope.Desktop.Input;

/// <summary>
/// Hears every mouse-button and key event of the window as the window library delivers it. Raylib
/// keeps only the state at the end of a frame, so a click whose press and release arrive in one
/// frame (a touchpad tap, xdotool) never shows as pressed. GLFW inside it reports each event to a
/// callback; this installs its own callbacks in front of Raylib's (and passes every event on), so the
/// input source can replay the events in order.
///
/// GLFW is linked into libraylib without exported symbols; the two setter functions are found from
/// the library file's own symbol table, relative to an exported function. When that fails (another
/// build of the library), <see cref="Installed"/> stays false and the input source falls back to
/// Raylib's per-frame state. Main thread only: the callbacks run inside the frame's event poll.
/// </summary>
internal static unsafe class GlfwEventTap
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> _nextMouse;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _nextKey;

    /// <summary>Events since the last <see cref="Drain"/>: (button, down) and (key, down).</summary>
    private static readonly List<(int Button, bool Down)> MouseEvents = new();
    private static readonly List<(int Key, bool Down)> KeyEvents = new();

    public static bool Installed { get; private set; }

    public static bool TryInstall(out string? error)
    {
        error = null;
        if (Installed) return true;
        try
        {
            var path = FindLoadedLibrary("libraylib");
            if (path == null) { error = "libraylib is not loaded"; return false; }
            var symbols = ReadSymbols(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count < 3) { error = "the window library's symbol table lacks the event setters"; return false; }
            var lib = NativeLibrary.Load(path);
            var init = NativeLibrary.GetExport(lib, "InitWindow");
            var bias = (long)init - (long)symbols["InitWindow"];
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(IntPtr)(bias + (long)symbols["glfwSetKeyCallback"]);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) { error = "no window"; return false; }
            _nextMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
            _nextKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Hands over the events heard since the last call, oldest first.</summary>
    public static void Drain(List<(int Button, bool Down)> mouse, List<(int Key, bool Down)> keys)
    {
        mouse.AddRange(MouseEvents);
        keys.AddRange(KeyEvents);
        MouseEvents.Clear();
        KeyEvents.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: 1 press, 0 release.
        if (action is 0 or 1) MouseEvents.Add((button, action == 1));
        if (_nextMouse != null) _nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // 2 is a key repeat: not a new press.
        if (action is 0 or 1) KeyEvents.Add((key, action == 1));
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    private static string? FindLoadedLibrary(string stem)
    {
        if (!File.Exists("/proc/self/maps")) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var i = line.IndexOf('/');
            if (i < 0) continue;
            var path = line[i..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal) && path.Contains(".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Values of the named symbols in an ELF64 little-endian file's static symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[4] != 2 || bytes[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var data = bytes.AsSpan();
        var shoff = (long)Read<ulong>(data, 0x28);
        int shentsize = Read<ushort>(data, 0x3A), shnum = Read<ushort>(data, 0x3C);
        for (var s = 0; s < shnum; s++)
        {
            var sh = shoff + (long)s * shentsize;
            if (Read<uint>(data, sh + 4) != 2) continue; // SHT_SYMTAB
            var offset = (long)Read<ulong>(data, sh + 0x18);
            var size = (long)Read<ulong>(data, sh + 0x20);
            var link = Read<uint>(data, sh + 0x28);
            var entsize = (long)Read<ulong>(data, sh + 0x38);
            var strOffset = (long)Read<ulong>(data, shoff + link * shentsize + 0x18);
            for (var e = offset; e + entsize <= offset + size; e += entsize)
            {
                var nameAt = strOffset + Read<uint>(data, e);
                var end = (int)nameAt;
                while (end < bytes.Length && bytes[end] != 0) end++;
                var name = Encoding.ASCII.GetString(bytes, (int)nameAt, end - (int)nameAt);
                if (Array.IndexOf(names, name) >= 0 && !found.ContainsKey(name)) found[name] = Read<ulong>(data, e + 8);
            }
        }
        return found;
    }

    private static T Read<T>(ReadOnlySpan<byte> data, long at) where T : unmanaged =>
        Unsafe.ReadUnaligned<T>(ref Unsafe.AsRef(in data[(int)at]));
}

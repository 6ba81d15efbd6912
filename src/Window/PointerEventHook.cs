using System.Runtime.InteropServices;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>Every left-button press and release and every cursor move as the windowing layer reports them, in order.
/// Raylib keeps only the button's state at each poll, so a tap whose press and release fall between two polls (a
/// touchpad's tap-to-click, a quick click during a long frame) would be lost. Raylib's GLFW is linked into its library
/// and not exported; on Linux its functions are found through the library's symbol table, and the hook goes in front of
/// Raylib's own callbacks, which still run. Where that cannot be done safely, <see cref="TryInstall"/> says no and the
/// host polls state as before.</summary>
sealed unsafe class PointerEventHook : IDisposable
{
    public enum Kind { Down, Up, Move }
    public readonly record struct Event(Kind Kind, float X, float Y);

    static PointerEventHook? current;

    readonly List<Event> events = new();
    readonly nint window;
    readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setButton, setCursor;
    readonly delegate* unmanaged[Cdecl]<nint, double*, double*, void> getCursor;
    readonly nint raylibButton, raylibCursor;

    PointerEventHook(nint window, nint setButton, nint setCursor, nint getCursor, nint raylibButton, nint raylibCursor)
    {
        this.window = window;
        this.setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton;
        this.setCursor = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor;
        this.getCursor = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)getCursor;
        this.raylibButton = raylibButton;
        this.raylibCursor = raylibCursor;
    }

    /// <summary>Events since the last <see cref="Clear"/>, oldest first; window coordinates as Raylib gives them.</summary>
    public IReadOnlyList<Event> Events => events;
    public void Clear() => events.Clear();

    /// <summary>Hooks the open window's pointer callbacks, or returns null (another platform, an unknown library build).</summary>
    public static PointerEventHook? TryInstall()
    {
        if (current != null) return null;
        var at = RaylibInternals("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
            "glfwGetCursorPos", "MouseButtonCallback", "MouseCursorPosCallback");
        if (at == null) return null;
        var window = ((delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"])();
        if (window == 0) return null;
        var hook = new PointerEventHook(window, at["glfwSetMouseButtonCallback"], at["glfwSetCursorPosCallback"], at["glfwGetCursorPos"],
            at["MouseButtonCallback"], at["MouseCursorPosCallback"]);
        return hook.Install() ? hook : null;
    }

    /// <summary>Addresses of functions inside the loaded Raylib library that it does not export (its GLFW among them),
    /// from the library's symbol table; null unless every one is found (Linux only).</summary>
    internal static Dictionary<string, nint>? RaylibInternals(params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow) || dladdr(initWindow, out var info) == 0) return null;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path == null || !File.Exists(path)) return null;
            var wanted = names.Append("InitWindow").ToArray();
            var symbols = ElfSymbols.Find(path, wanted);
            if (symbols == null || wanted.Any(w => !symbols.ContainsKey(w))) return null;
            // The table must describe the library that is loaded, not another build of it.
            if (info.Base + (nint)symbols["InitWindow"] != initWindow) return null;
            return wanted.ToDictionary(w => w, w => info.Base + (nint)symbols[w], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or BadImageFormatException)
        {
            return null;
        }
    }

    bool Install()
    {
        var oldButton = setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        var oldCursor = setCursor(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        if (oldButton == raylibButton && oldCursor == raylibCursor)
        {
            current = this;
            return true;
        }
        // Not the callbacks this hook knows how to pass on: put back whatever was there.
        setButton(window, oldButton);
        setCursor(window, oldCursor);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        var h = current;
        if (h != null && button == 0 && action is 0 or 1)
        {
            double x, y;
            h.getCursor(window, &x, &y);
            h.events.Add(new Event(action == 1 ? Kind.Down : Kind.Up, (float)x, (float)y));
        }
        if (h != null) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)h.raylibButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnCursor(nint window, double x, double y)
    {
        var h = current;
        if (h == null) return;
        h.events.Add(new Event(Kind.Move, (float)x, (float)y));
        ((delegate* unmanaged[Cdecl]<nint, double, double, void>)h.raylibCursor)(window, x, y);
    }

    /// <summary>Gives Raylib its own callbacks back (before the window closes).</summary>
    public void Dispose()
    {
        if (current != this) return;
        setButton(window, raylibButton);
        setCursor(window, raylibCursor);
        current = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads the values of named symbols from an ELF64 little-endian file's full symbol table.</summary>
static class ElfSymbols
{
    const uint SymTab = 2;

    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return null;
        if (data[4] != 2 || data[5] != 1) return null; // 64-bit, little-endian
        ulong shoff = U64(data, 0x28);
        int shentsize = U16(data, 0x3A), shnum = U16(data, 0x3C);
        if (shentsize < 64 || shoff == 0 || (long)shoff + (long)shnum * shentsize > data.Length) return null;
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (U32(data, sh + 4) != SymTab) continue;
            ulong off = U64(data, sh + 0x18), size = U64(data, sh + 0x20), entsize = U64(data, sh + 0x38);
            uint link = U32(data, sh + 0x28);
            if (entsize < 24 || link >= shnum || (long)(off + size) > data.Length) return null;
            int str = (int)shoff + (int)link * shentsize;
            ulong stroff = U64(data, str + 0x18), strsize = U64(data, str + 0x20);
            if ((long)(stroff + strsize) > data.Length) return null;
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                int s = (int)(off + e);
                uint nameAt = U32(data, s);
                ulong value = U64(data, s + 8);
                if (value == 0 || nameAt >= strsize) continue;
                string name = CString(data, (int)(stroff + nameAt));
                if (names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    static ushort U16(byte[] d, int at) => BitConverter.ToUInt16(d, at);
    static uint U32(byte[] d, int at) => BitConverter.ToUInt32(d, at);
    static ulong U64(byte[] d, int at) => BitConverter.ToUInt64(d, at);

    static string CString(byte[] d, int at)
    {
        int end = Array.IndexOf(d, (byte)0, at);
        return System.Text.Encoding.ASCII.GetString(d, at, (end < 0 ? d.Length : end) - at);
    }
}

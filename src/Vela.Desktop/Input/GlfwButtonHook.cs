using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Input;

/// <summary>
/// Hears every mouse-button press and release as GLFW reports it, in order. Raylib keeps only the button state
/// of the last poll, so a click whose press and release land in one poll (a fast click, or one during a long
/// frame) leaves no trace there. The GLFW linked into raylib's library is not exported, but the library keeps
/// its symbol table: the callback setter is found there and raylib's own callback is chained, so raylib still
/// sees every button. Without the symbols the hook stays off and the polled state is all there is.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const int GlfwPress = 1;
    private const int MaxQueued = 64;

    private static readonly Queue<(int Button, bool Down)> _changes = new();
    private static delegate* unmanaged[Cdecl]<nint> _currentWindow;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
        delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _chained;
    private static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, void> _onButton = &OnButton;
    private static bool _resolved;
    private static nint _hookedWindow;

    /// <summary>
    /// Hooks the window whose GL context is current (main thread, window open). Set again on every call: cheap,
    /// and a window opened later in the process (even at a freed one's address) gets hooked too. False when the
    /// hook is not available.
    /// </summary>
    public static bool EnsureInstalled()
    {
        if (!_resolved)
        {
            _resolved = true;
            Resolve();
        }
        if (_setCallback == null) return false;
        var window = _currentWindow();
        if (window == 0) return false;
        if (window != _hookedWindow) _changes.Clear();
        _hookedWindow = window;
        var previous = _setCallback(window, _onButton);
        if ((nint)previous != (nint)_onButton) _chained = previous;
        return true;
    }

    private static void Resolve()
    {
        try
        {
            var symbols = RaylibSymbols.Find(["glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols == null)
            {
                Log.Warning("mouse button hook not available: GLFW's functions are not in raylib's symbol table");
                return;
            }
            _currentWindow = (delegate* unmanaged[Cdecl]<nint>)symbols[0];
            _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
                delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)symbols[1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"mouse button hook not available: {e.Message}");
        }
    }

    /// <summary>The next button change heard since the last call, oldest first.</summary>
    public static bool TryTake(out int button, out bool down)
    {
        if (_changes.TryDequeue(out var change))
        {
            (button, down) = change;
            return true;
        }
        (button, down) = (0, false);
        return false;
    }

    // Runs inside glfwPollEvents on the main thread; an exception must not cross into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (_changes.Count >= MaxQueued) _changes.Dequeue(); // nobody is draining: keep the newest
            _changes.Enqueue((button, action == GlfwPress));
        }
        catch (Exception) { }
        if (_chained != null) _chained(window, button, action, mods);
    }

    /// <summary>Addresses of functions in the loaded raylib library, exported or not, from its ELF symbol table.</summary>
    private static class RaylibSymbols
    {
        // Two exported functions pin the library's load address; they must agree, or the file read is not the one loaded.
        private static readonly string[] Anchors = ["IsMouseButtonDown", "GetMousePosition"];

        public static nint[]? Find(IReadOnlyList<string> names)
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return null;
            var anchors = new nint[Anchors.Length];
            for (var i = 0; i < Anchors.Length; i++)
                if (!NativeLibrary.TryGetExport(library, Anchors[i], out anchors[i])) return null;

            var path = MappedFile(anchors[0]);
            if (path == null) return null;
            var table = ElfSymbols.Read(File.ReadAllBytes(path), [.. Anchors, .. names]);
            if (table == null) return null;

            var bases = Anchors.Select((name, i) => table.TryGetValue(name, out var v) ? anchors[i] - (nint)v : 0).ToArray();
            if (bases[0] == 0 || bases.Any(b => b != bases[0])) return null;
            var found = new nint[names.Count];
            for (var i = 0; i < names.Count; i++)
            {
                if (!table.TryGetValue(names[i], out var value) || value == 0) return null;
                found[i] = bases[0] + (nint)value;
            }
            return found;
        }

        /// <summary>The file mapped at an address of this process.</summary>
        private static string? MappedFile(nint address)
        {
            var a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6) continue;
                var range = parts[0].Split('-');
                var start = Convert.ToUInt64(range[0], 16);
                var end = Convert.ToUInt64(range[1], 16);
                if (a >= start && a < end) return parts[5].Trim() is { Length: > 0 } p && p.StartsWith('/') ? p : null;
            }
            return null;
        }
    }
}

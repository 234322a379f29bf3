using System.Runtime.InteropServices;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Every press and release of the window's mouse buttons, in the order the window system reports them. raylib keeps
/// one button state per event poll, so a press and release that arrive inside one poll (a touchpad tap, a short
/// click while a frame draws) leave no trace in it. This hooks the mouse-button callback of the window inside the
/// raylib library (the GLFW window it links in, found through the library's symbol table, since it exports no GLFW
/// function) and chains to raylib's own callback first, so raylib's state stays as it was. Costs nothing while no
/// button moves. Main thread only (callbacks come from inside raylib's event poll).
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_Raylib;
    private static Action<int, bool>? s_Handler;
    private static bool s_Inside;

    /// <summary>
    /// Hooks the callback of the current window (raylib's window, after it opened) and sends each event to
    /// <paramref name="handler"/> (button number, pressed). False when the library's functions cannot be found.
    /// </summary>
    public static bool Install(Action<int, bool> handler)
    {
        if (s_Functions.Value is not { } functions) return false;
        var currentWindow = (delegate* unmanaged<IntPtr>)functions["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)functions["glfwSetMouseButtonCallback"];
        IntPtr window = currentWindow();
        if (window == IntPtr.Zero) return false;
        delegate* unmanaged<IntPtr, int, int, int, void> own = &OnButton;
        var previous = setCallback(window, own);
        if ((IntPtr)previous == (IntPtr)own) previous = s_Raylib; // this window was hooked already
        s_Raylib = previous;
        s_Handler = handler;
        return true;
    }

    // the library's functions lie where they lie for the whole process: its symbol table is read once
    private static readonly Lazy<Dictionary<string, IntPtr>?> s_Functions = new(FindFunctions);

    private static Dictionary<string, IntPtr>? FindFunctions()
    {
        IntPtr library;
        try { library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null); }
        catch (DllNotFoundException) { return null; }
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out IntPtr exported)) return null;
        return ElfSymbols.Find(exported, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
    }

    /// <summary>Stops sending events (raylib's own callback still runs).</summary>
    public static void Remove() => s_Handler = null;

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (s_Inside) return; // never into itself, whatever the chained callback is
        s_Inside = true;
        try
        {
            if (s_Raylib != null) s_Raylib(window, button, action, mods);
            s_Handler?.Invoke(button, action != 0); // GLFW: 1 press, 0 release
        }
        catch (Exception e) { EngineLog.Exception(e); } // never through native frames
        finally { s_Inside = false; }
    }
}

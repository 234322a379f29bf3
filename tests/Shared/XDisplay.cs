using System.Runtime.InteropServices;

namespace Velmar.Testing;

/// <summary>
/// A connection of the test's own to the X display the window runs on: real pointer events through the X test
/// extension, and the window manager's part in minimising (the display under xvfb-run has no window manager).
/// </summary>
public sealed class XDisplay : IDisposable
{
    private const int IconicState = 3, NormalState = 1, PropModeReplace = 0;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    private readonly IntPtr m_Display;

    public XDisplay()
    {
        m_Display = XOpenDisplay(IntPtr.Zero);
        Assert.True(m_Display != IntPtr.Zero, "cannot open the X display");
    }

    /// <summary>Moves the pointer to a point of the screen (not of a window).</summary>
    public void MovePointer(int x, int y) { XTestFakeMotionEvent(m_Display, -1, x, y, 0); XSync(m_Display, 0); }

    /// <summary>Presses (true) or releases the left button; the server has sent the event on when this returns.</summary>
    public void LeftButton(bool press) { XTestFakeButtonEvent(m_Display, 1, press ? 1 : 0, 0); XSync(m_Display, 0); }

    /// <summary>The top-level window this process opened (found by its "_NET_WM_PID").</summary>
    public IntPtr OwnWindow()
    {
        IntPtr pidAtom = XInternAtom(m_Display, "_NET_WM_PID", 0), cardinal = XInternAtom(m_Display, "CARDINAL", 0);
        XQueryTree(m_Display, XDefaultRootWindow(m_Display), out _, out _, out IntPtr children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(m_Display, w, pidAtom, 0, 1, 0, cardinal, out _, out int format, out ulong items, out _, out IntPtr data) != 0) continue;
                try
                {
                    if (format == 32 && items == 1 && Marshal.ReadInt64(data) == Environment.ProcessId) return w;
                }
                finally { if (data != IntPtr.Zero) XFree(data); }
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        throw new InvalidOperationException("This process has no window on the display.");
    }

    /// <summary>
    /// What a window manager does when it minimises (iconic) or restores (normal) a window: its "WM_STATE" property
    /// says so, and the window's toolkit follows that property.
    /// </summary>
    public void SetWindowState(IntPtr window, bool minimised)
    {
        IntPtr state = XInternAtom(m_Display, "WM_STATE", 0);
        XChangeProperty(m_Display, window, state, state, 32, PropModeReplace, [minimised ? IconicState : NormalState, 0], 2);
        XSync(m_Display, 0);
    }

    public void Dispose() => XCloseDisplay(m_Display);
}

using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Mathematics;

namespace Desktop.Backend;

/// <summary>
/// Hears every mouse press and release from the window's event queue (the SDL library MonoGame's desktop window
/// runs on), in order, as the window receives them, and passes them to a <see cref="MouseButtonQueue"/>. SDL calls
/// an event watch on the thread that pumps the events, which is the game's main thread.
/// </summary>
public static class SdlMouseEvents
{
    private const string kLibrary = "SDL2";

    // SDL_EventType values and the layout of SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes
    // each), then button and state (1 byte each), clicks and a padding byte, then x and y (4 bytes each).
    private const int kMouseButtonDown = 0x401;
    private const int kMouseButtonUp = 0x402;
    private const int kButtonOffset = 16;
    private const int kXOffset = 20;
    private const int kYOffset = 24;
    private const byte kLeft = 1, kMiddle = 2, kRight = 3;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(kLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(kLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userdata);

    // Held for as long as SDL may call it.
    private static EventFilter? s_filter;
    private static MouseButtonQueue? s_queue;

    static SdlMouseEvents()
    {
        // MonoGame ships SDL under its platform name; the process has loaded it by the time a window exists.
        NativeLibrary.SetDllImportResolver(typeof(SdlMouseEvents).Assembly, static (name, assembly, path) =>
        {
            if (name != kLibrary)
                return IntPtr.Zero;
            foreach (string candidate in new[] { "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll" })
            {
                if (NativeLibrary.TryLoad(candidate, assembly, path, out IntPtr handle))
                    return handle;
            }
            return IntPtr.Zero;
        });
    }

    /// <summary>Sends the window's presses and releases to <paramref name="queue"/>; false when the library cannot be reached.</summary>
    public static bool Start(MouseButtonQueue queue)
    {
        Stop();
        s_queue = queue;
        s_filter = OnEvent;
        try
        {
            SDL_AddEventWatch(s_filter, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"mouse events: {e.Message}; the mouse is read once a frame");
            s_filter = null;
            s_queue = null;
            return false;
        }
    }

    public static void Stop()
    {
        if (s_filter is { } f)
            SDL_DelEventWatch(f, IntPtr.Zero);
        s_filter = null;
        s_queue = null;
    }

    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        int type = Marshal.ReadInt32(e);
        if ((type == kMouseButtonDown || type == kMouseButtonUp) && s_queue is { } queue)
        {
            MouseButtons button = Marshal.ReadByte(e, kButtonOffset) switch
            {
                kLeft => MouseButtons.Left,
                kRight => MouseButtons.Right,
                kMiddle => MouseButtons.Middle,
                _ => MouseButtons.None,
            };
            if (button != MouseButtons.None)
                queue.Add(button, type == kMouseButtonDown, new float2(Marshal.ReadInt32(e, kXOffset), Marshal.ReadInt32(e, kYOffset)));
        }
        // The return value of a watch is ignored: the event goes on to the game as always.
        return 0;
    }
}

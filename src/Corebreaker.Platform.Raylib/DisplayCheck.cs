using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Whether a window can be opened. On Linux the window library crashes the process when there is no X display, when
/// the X server has no GLX extension or when the driver cannot make an OpenGL 3.3 core context, so we ask the X and
/// GLX libraries ourselves first: connect to the display (once more after a short wait when that fails, since a busy
/// server can refuse a connection now and then), look for GLX and make, then drop, an OpenGL 3.3 core context.
/// Making that context loads the graphics driver (most of the check's 80–100 ms); closing the check's display unloads
/// it again, and the window library would then load it a second time (about 65 ms more). So the check a window is
/// opened after (<see cref="CheckForWindow"/>) holds its display until <see cref="ReleaseHeldDisplay"/>, once the
/// window stands; and a run that will open a window can start that check on its own thread at launch
/// (<see cref="CheckAhead"/>), while the command line, the data folder and the settings are read.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>The advice printed when no display can be opened.</summary>
    public const string NoDisplayAdvice = "run with --headless, or start it under a display (for example: xvfb-run -a dotnet run --project src/Corebreaker).";

    /// <summary>The advice printed when the display has no usable OpenGL 3.3.</summary>
    public const string NoOpenGlAdvice = "the game needs OpenGL 3.3: install or update the graphics driver (on Debian: the packages libgl1 and libgl1-mesa-dri), or run with --headless.";

    /// <summary>How long to wait before the second attempt to reach the display.</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        var problem = Check();
        reason = problem?.Reason ?? "";
        return problem is null;
    }

    /// <summary>What stops a window from opening, with what to do about it; null when nothing does.</summary>
    public static WindowProblem? Check() => Check(holdDisplay: false);

    private static readonly object Gate = new();
    private static Task<WindowProblem?>? ahead;
    private static IntPtr heldDisplay;
    private static XLib heldLib;

    /// <summary>Starts the check that <see cref="CheckForWindow"/> will take, on a thread of its own.</summary>
    public static void CheckAhead()
    {
        lock (Gate)
            ahead ??= Task.Factory.StartNew(() => Check(holdDisplay: true), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// The check before a window opens: the one <see cref="CheckAhead"/> started, when it did (waiting for it), else
    /// one made now. When nothing stops the window, the check's display stays open until <see cref="ReleaseHeldDisplay"/>.
    /// </summary>
    public static WindowProblem? CheckForWindow()
    {
        Task<WindowProblem?>? started;
        lock (Gate) (started, ahead) = (ahead, null);
        return started is not null ? started.GetAwaiter().GetResult() : Check(holdDisplay: true);
    }

    /// <summary>
    /// Waits for a check started ahead that no window took (a run that stopped at a bad option, say) and closes what it
    /// holds, so that the process never ends while that thread is inside the graphics driver.
    /// </summary>
    public static void SettleAhead()
    {
        Task<WindowProblem?>? started;
        lock (Gate) (started, ahead) = (ahead, null);
        started?.Wait();
        ReleaseHeldDisplay();
    }

    /// <summary>Closes the display a successful <see cref="CheckForWindow"/> held open; the window's own keeps the driver loaded.</summary>
    public static void ReleaseHeldDisplay()
    {
        IntPtr d;
        lock (Gate) (d, heldDisplay) = (heldDisplay, IntPtr.Zero);
        if (d != IntPtr.Zero) heldLib.Close(d);
    }

    private static WindowProblem? Check(bool holdDisplay)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return NoDisplay("no display: the DISPLAY environment variable is not set");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return NoDisplay("no display: the X11 client library (libX11, Debian package libx11-6) is not installed");
        // The libraries stay loaded: the window library uses them next, and libGL hooks itself into the display's
        // close, so unloading it before the display is closed would crash.
        {
            var x = XLib.From(x11);
            if (x is null) return NoDisplay("no display: libX11 lacks the functions it should have");
            var d = x.Value.Open(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                Thread.Sleep(RetryDelay);
                d = x.Value.Open(IntPtr.Zero);
            }
            if (d == IntPtr.Zero) return NoDisplay($"no display: cannot connect to the X display \"{display}\"");
            var usable = false;
            try
            {
                var problem = CheckOpenGl(x.Value, d);
                usable = problem is null;
                return problem;
            }
            finally
            {
                if (holdDisplay && usable)
                    lock (Gate)
                    {
                        if (heldDisplay != IntPtr.Zero) heldLib.Close(heldDisplay);
                        (heldDisplay, heldLib) = (d, x.Value);
                    }
                else x.Value.Close(d);
            }
        }
    }

    private static WindowProblem NoDisplay(string reason) => new(reason, NoDisplayAdvice);

    private static WindowProblem NoOpenGl(string reason)
    {
        var overridden = Environment.GetEnvironmentVariable("MESA_GL_VERSION_OVERRIDE");
        var advice = string.IsNullOrEmpty(overridden)
            ? NoOpenGlAdvice
            : $"the game needs OpenGL 3.3 and MESA_GL_VERSION_OVERRIDE={overridden} holds it back: unset it, or run with --headless.";
        return new WindowProblem(reason, advice);
    }

    private static bool xError;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        xError = true;
        return 0;
    }

    private static WindowProblem? CheckOpenGl(XLib x, IntPtr d)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
            return NoOpenGl("no OpenGL: the OpenGL library (libGL.so.1) is not installed");
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryPtr)
                || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choosePtr)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procPtr)
                || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyPtr))
                return NoOpenGl("no OpenGL: the OpenGL library lacks the GLX functions");
            var query = (delegate* unmanaged<IntPtr, int*, int*, int>)queryPtr;
            int errorBase, eventBase;
            if (query(d, &errorBase, &eventBase) == 0)
                return NoOpenGl("no GLX: the X server has no GLX extension, so it cannot show OpenGL");

            var choose = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choosePtr;
            var attribs = stackalloc int[]
            {
                0x8012, 1, // GLX_X_RENDERABLE
                0x8010, 1, // GLX_DRAWABLE_TYPE: window
                0x8011, 1, // GLX_RENDER_TYPE: RGBA
                5, 1,      // GLX_DOUBLEBUFFER
                8, 8, 9, 8, 10, 8, // red, green, blue sizes
                12, 24,    // GLX_DEPTH_SIZE
                0,
            };
            int count;
            var configs = choose(d, x.DefaultScreen(d), attribs, &count);
            if (configs == null || count < 1)
            {
                if (configs != null) x.Free((IntPtr)configs);
                return NoOpenGl("no OpenGL: the display offers no double-buffered RGBA frame buffer with a depth buffer");
            }
            var config = configs[0];
            x.Free((IntPtr)configs);

            var getProc = (delegate* unmanaged<byte*, IntPtr>)procPtr;
            IntPtr createPtr;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createPtr = getProc(name);
            if (createPtr == IntPtr.Zero)
                return NoOpenGl("no OpenGL 3.3: the driver cannot make versioned OpenGL contexts");
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createPtr;
            var contextAttribs = stackalloc int[]
            {
                0x2091, 3, // GLX_CONTEXT_MAJOR_VERSION_ARB
                0x2092, 3, // GLX_CONTEXT_MINOR_VERSION_ARB
                0x9126, 1, // GLX_CONTEXT_PROFILE_MASK_ARB: core
                0,
            };
            // A refused context is reported as an X error, whose default handler would end the process.
            xError = false;
            var previous = x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context;
            try
            {
                context = create(d, config, IntPtr.Zero, 1, contextAttribs);
                x.Sync(d, 0);
                if (context != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyPtr)(d, context);
                x.Sync(d, 0);
            }
            finally
            {
                x.SetErrorHandler(previous);
            }
            if (context == IntPtr.Zero || xError)
                return NoOpenGl("no OpenGL 3.3: the driver refused an OpenGL 3.3 core context");
            return null;
        }
    }

    /// <summary>The few libX11 functions the check calls.</summary>
    private readonly struct XLib
    {
        public delegate* unmanaged<IntPtr, IntPtr> Open { get; init; }
        public delegate* unmanaged<IntPtr, int> Close { get; init; }
        public delegate* unmanaged<IntPtr, int> DefaultScreen { get; init; }
        public delegate* unmanaged<IntPtr, int> Free { get; init; }
        public delegate* unmanaged<IntPtr, int, int> Sync { get; init; }
        public delegate* unmanaged<IntPtr, IntPtr> SetErrorHandler { get; init; }

        public static XLib? From(IntPtr lib)
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var screen)
                || !NativeLibrary.TryGetExport(lib, "XFree", out var free)
                || !NativeLibrary.TryGetExport(lib, "XSync", out var sync)
                || !NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var handler))
                return null;
            return new XLib
            {
                Open = (delegate* unmanaged<IntPtr, IntPtr>)open,
                Close = (delegate* unmanaged<IntPtr, int>)close,
                DefaultScreen = (delegate* unmanaged<IntPtr, int>)screen,
                Free = (delegate* unmanaged<IntPtr, int>)free,
                Sync = (delegate* unmanaged<IntPtr, int, int>)sync,
                SetErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)handler,
            };
        }
    }
}

/// <summary>Why no window can be opened, and what the player can do about it.</summary>
public sealed record WindowProblem(string Reason, string Advice)
{
    /// <summary>The one line printed for it.</summary>
    public string Line => $"Cannot open a window ({Reason}); {Advice}";
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hammerdown.Platform.Engine;
using Raylib_cs;

namespace Hammerdown.Desktop.Logging;

/// <summary>
/// The native libraries' own messages go into the game's log instead of straight
/// to the console: raylib's trace lines, and the sound library's complaints when
/// there is no sound card (a dozen "ALSA lib ..." lines that say only that the game
/// runs silent, which the game says itself in one line).
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _raylib, _alsa;
    private static List<(bool error, string line)>? _held;
    private static readonly object Gate = new();

    /// <summary>Keeps raylib's lines until <see cref="Release"/>: the window opens before the log file is set up.</summary>
    public static void Hold()
    {
        lock (Gate) _held ??= new();
    }

    /// <summary>Writes the lines kept since <see cref="Hold"/> to the log (now set up) and writes later ones at once.</summary>
    public static void Release()
    {
        List<(bool error, string line)>? held;
        lock (Gate) { held = _held; _held = null; }
        if (held == null) return;
        foreach (var (error, line) in held)
            if (error) Debug.LogError(line); else Debug.Log(line);
    }

    private static void Write(bool error, string line)
    {
        lock (Gate)
        {
            if (_held != null) { _held.Add((error, line)); return; }
        }
        if (error) Debug.LogError(line); else Debug.Log(line);
    }

    /// <summary>Raylib's lines become log lines: its warnings and errors are ordinary lines ("raylib: ..."), since the game reports what they cost.</summary>
    public static void RouteRaylib()
    {
        if (_raylib) return;
        _raylib = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylib);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var tag = level switch { >= (int)TraceLogLevel.Error => "ERROR: ", (int)TraceLogLevel.Warning => "WARNING: ", _ => "" };
            Write(level >= (int)TraceLogLevel.Fatal, "raylib: " + tag + Format(text, args));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                const int size = 1024;
                byte* buf = stackalloc byte[size];
                int n = vsnprintf(buf, size, format, args);
                if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buf, Math.Min(n, size - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Sends ALSA's error messages to the log file (they are printed to stderr otherwise); a no-op where there is no ALSA.</summary>
    public static void QuietAlsa()
    {
        if (_alsa || !OperatingSystem.IsLinux()) return;
        _alsa = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs here (the format's values are not read).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            Debug.Log("ALSA: " + (Marshal.PtrToStringUTF8((IntPtr)format) ?? "") + (err != 0 ? $" (error {err})" : ""));
        }
        catch
        {
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Baraholka.Logging;

namespace Baraholka.App.Platform;

/// Desktop notifications on Windows: a balloon from the app's icon in the notification area
/// (Shell_NotifyIcon), which Windows 10 and later show as a toast. The icon belongs to a hidden
/// message-only window on a thread of its own, where the shell reports a click on the balloon or
/// the icon. When the shell cannot take the icon (no notification area) one line is logged and
/// nothing is shown, as on a Linux desktop without a notification service.
[SupportedOSPlatform("windows")]
public sealed class ShellNotifications : IDesktopNotifications, IDisposable
{
    private const string WindowClass = "BaraholkaNotifications";
    private const uint IconId = 1;

    private const uint WmDestroy = 0x0002;
    private const uint WmClose = 0x0010;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmUser = 0x0400;
    private const uint CallbackMessage = 0x8000 + 1; // WM_APP + 1
    private const uint NinSelect = WmUser;
    private const uint NinBalloonUserClick = WmUser + 5;

    private const uint NimAdd = 0;
    private const uint NimModify = 1;
    private const uint NimDelete = 2;
    private const uint NimSetVersion = 4;
    private const uint NifMessage = 0x01;
    private const uint NifIcon = 0x02;
    private const uint NifTip = 0x04;
    private const uint NifInfo = 0x10;
    private const uint NiifInfo = 0x01;
    private const uint NotifyIconVersion4 = 4;

    // The window procedure must outlive every window made with it; one class serves the process.
    private static readonly WindowProcedure _procedure = Procedure;
    private static ShellNotifications? _current;

    private readonly ILog _log;
    private readonly SynchronizationContext _mainThread;
    private readonly Lock _gate = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private nint _window;
    private bool _shown;
    private bool _disposed;

    private ShellNotifications(ILog log, SynchronizationContext mainThread, string? iconPath)
    {
        _log = log;
        _mainThread = mainThread;
        _thread = new Thread(() => Run(iconPath)) { IsBackground = true, Name = "Notification area" };
    }

    public event Action? OnActivated;

    /// Adds the app's icon to the notification area, with <paramref name="iconPath"/> (an .ico
    /// file) as its picture when it can be read, else the system's program icon.
    public static ShellNotifications Start(ILog log, SynchronizationContext mainThread, string? iconPath)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(mainThread);
        var notifications = new ShellNotifications(log, mainThread, iconPath);
        _current = notifications;
        notifications._thread.Start();
        // A window and an icon take milliseconds; a shell that hangs must not hold up the start.
        if (!notifications._ready.Wait(TimeSpan.FromSeconds(5)))
            log.Warning("Desktop notifications: the notification area did not answer; alerts stay in the window");
        return notifications;
    }

    public void Notify(string summary, string body)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            if (!_shown || _disposed)
                return;
            var data = NewData(_window, NifInfo);
            data.InfoFlags = NiifInfo;
            // The shell shows these as plain text; what does not fit its fields is cut.
            Copy(summary, data.InfoTitle);
            Copy(body, data.Info);
            if (!Native.Shell_NotifyIconW(NimModify, ref data))
                _log.Warning("Desktop notifications: the shell refused a notification");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            if (_shown)
            {
                var data = NewData(_window, 0);
                Native.Shell_NotifyIconW(NimDelete, ref data);
                _shown = false;
            }

            if (_window != 0)
                Native.PostMessageW(_window, WmClose, 0, 0);
        }

        _thread.Join(TimeSpan.FromSeconds(2));
        _ready.Dispose();
        Interlocked.CompareExchange(ref _current, null, this);
    }

    private void Run(string? iconPath)
    {
        try
        {
            var instance = Native.GetModuleHandleW(null);
            var windowClass = new WindowClassEx
            {
                Size = (uint)Marshal.SizeOf<WindowClassEx>(),
                Procedure = Marshal.GetFunctionPointerForDelegate(_procedure),
                Instance = instance,
                ClassName = WindowClass,
            };
            // A second registration in one process fails harmlessly: the class is there already.
            Native.RegisterClassExW(ref windowClass);
            var window = Native.CreateWindowExW(0, WindowClass, string.Empty, 0, 0, 0, 0, 0, new nint(-3) /* HWND_MESSAGE */, 0, instance, 0);
            if (window == 0)
            {
                _log.Warning("Desktop notifications: no window for the notification area (error {Error}); alerts stay in the window", Marshal.GetLastPInvokeError());
                return;
            }

            var data = NewData(window, NifMessage | NifIcon | NifTip);
            data.CallbackMessage = CallbackMessage;
            data.Icon = LoadIcon(iconPath);
            Copy("Барахолка", data.Tip);
            lock (_gate)
            {
                _window = window;
                _shown = Native.Shell_NotifyIconW(NimAdd, ref data);
                if (_shown)
                {
                    data.TimeoutOrVersion = NotifyIconVersion4;
                    Native.Shell_NotifyIconW(NimSetVersion, ref data);
                }
            }

            if (!_shown)
                _log.Warning("Desktop notifications: the shell has no notification area for the app's icon; alerts stay in the window");
            _ready.Set();
            while (Native.GetMessageW(out var message, 0, 0, 0) > 0)
            {
                Native.TranslateMessage(ref message);
                Native.DispatchMessageW(ref message);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Warning("Desktop notifications: the shell's notification functions are missing ({Reason:l}); alerts stay in the window", e.Message);
        }
        finally
        {
            _ready.Set();
        }
    }

    private static nint LoadIcon(string? path)
    {
        const uint imageIcon = 1;
        const uint loadFromFile = 0x10;
        const uint defaultSize = 0x40;
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            var icon = Native.LoadImageW(0, path, imageIcon, 0, 0, loadFromFile | defaultSize);
            if (icon != 0)
                return icon;
        }

        return Native.LoadIconW(0, new nint(32512)); // IDI_APPLICATION
    }

    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message == CallbackMessage)
        {
            // With version 4 the event is in the low word of lParam.
            var what = (uint)(lParam.ToInt64() & 0xFFFF);
            if (what is NinBalloonUserClick or NinSelect or WmLButtonUp && Volatile.Read(ref _current) is { } current)
                current._mainThread.Post(_ => current.OnActivated?.Invoke(), null);
            return 0;
        }

        if (message == WmClose)
        {
            Native.DestroyWindow(window);
            return 0;
        }

        if (message == WmDestroy)
        {
            Native.PostQuitMessage(0);
            return 0;
        }

        return Native.DefWindowProcW(window, message, wParam, lParam);
    }

    private static NotifyIconData NewData(nint window, uint flags) => new()
    {
        Size = (uint)Marshal.SizeOf<NotifyIconData>(),
        Window = window,
        Id = IconId,
        Flags = flags,
    };

    /// Copies as much of <paramref name="text"/> as fits, leaving room for the ending zero. The
    /// fields are UTF-16 units held as numbers, so the record crosses to the shell as it is.
    private static void Copy(string text, Span<ushort> units)
    {
        var field = MemoryMarshal.Cast<ushort, char>(units);
        var length = Math.Min(text.Length, field.Length - 1);
        // A cut through a surrogate pair would leave half a character.
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]))
            length--;
        text.AsSpan(0, length).CopyTo(field);
        field[length] = '\0';
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint WindowProcedure(nint window, uint message, nint wParam, nint lParam);

    [InlineArray(64)]
    private struct Chars64
    {
        private ushort _first;
    }

    [InlineArray(128)]
    private struct Chars128
    {
        private ushort _first;
    }

    [InlineArray(256)]
    private struct Chars256
    {
        private ushort _first;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct NotifyIconData
    {
        public uint Size;
        public nint Window;
        public uint Id;
        public uint Flags;
        public uint CallbackMessage;
        public nint Icon;
        public Chars128 Tip;
        public uint State;
        public uint StateMask;
        public Chars256 Info;
        public uint TimeoutOrVersion;
        public Chars64 InfoTitle;
        public uint InfoFlags;
        public Guid Item;
        public nint BalloonIcon;
    }

    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    private struct WindowClassEx
    {
        public uint Size;
        public uint Style;
        public nint Procedure;
        public int ClassExtra;
        public int WindowExtra;
        public nint Instance;
        public nint Icon;
        public nint Cursor;
        public nint Background;
        public string? MenuName;
        public string ClassName;
        public nint SmallIcon;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Message
    {
        public nint Window;
        public uint Id;
        public nint WParam;
        public nint LParam;
        public uint Time;
        public int X;
        public int Y;
        public uint Private;
    }

    private static class Native
    {
        [DllImport("shell32.dll", CharSet = CharSet.Unicode)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool Shell_NotifyIconW(uint message, ref NotifyIconData data);

        [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint GetModuleHandleW(string? name);

        [DllImport("user32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern ushort RegisterClassExW(ref WindowClassEx windowClass);

        [DllImport("user32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint CreateWindowExW(uint exStyle, string className, string windowName, uint style, int x, int y, int width, int height, nint parent, nint menu, nint instance, nint param);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool DestroyWindow(nint window);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint DefWindowProcW(nint window, uint message, nint wParam, nint lParam);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern int GetMessageW(out Message message, nint window, uint min, uint max);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool TranslateMessage(ref Message message);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint DispatchMessageW(ref Message message);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool PostMessageW(nint window, uint message, nint wParam, nint lParam);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern void PostQuitMessage(int exitCode);

        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint LoadImageW(nint instance, string name, uint type, int width, int height, uint load);

        [DllImport("user32.dll")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        public static extern nint LoadIconW(nint instance, nint name);
    }
}

using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Orvik.Bench.Net;

/// <summary>
/// Readiness of many client sockets at once (Linux epoll). Asking each manual-mode manager to poll its empty
/// socket costs about 2.3 µs; one wait over a thousand idle sockets costs about 1 µs and names only those with data.
/// </summary>
internal sealed class Epoll : IDisposable
{
    private const int CtlAdd = 1;
    private const int CtlDel = 2;
    private const uint In = 1;

    private static readonly FieldInfo SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException("LiteNetLib no longer keeps its IPv4 socket where the bench expects it");

    private readonly int fd;
    private readonly Event[] events;

    public Epoll(int capacity = 512)
    {
        fd = epoll_create1(0);
        if (fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
        events = new Event[capacity];
    }

    /// <summary>The OS handle of a started manager's IPv4 socket.</summary>
    public static int HandleOf(LiteNetManager manager) =>
        (int)((Socket?)SocketField.GetValue(manager) ?? throw new InvalidOperationException("the manager has no IPv4 socket")).Handle;

    public void Add(int socket, int tag)
    {
        var e = new Event { Events = In, Data = (ulong)tag };
        if (epoll_ctl(fd, CtlAdd, socket, ref e) != 0) throw new InvalidOperationException($"epoll_ctl add failed ({Marshal.GetLastPInvokeError()})");
    }

    public void Remove(int socket)
    {
        var e = default(Event);
        _ = epoll_ctl(fd, CtlDel, socket, ref e);
    }

    /// <summary>Tags of sockets with data, waiting up to <paramref name="timeoutMicros"/>.</summary>
    public ReadOnlySpan<Event> Wait(long timeoutMicros)
    {
        // epoll_pwait2: the next send is usually less than a millisecond away, below epoll_wait's unit.
        var timeout = new TimeSpec { Seconds = timeoutMicros / 1_000_000, Nanos = timeoutMicros % 1_000_000 * 1000 };
        var n = epoll_pwait2(fd, events, events.Length, ref timeout, 0);
        return n > 0 ? events.AsSpan(0, n) : default;
    }

    public void Dispose() => _ = close(fd);

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    internal struct Event
    {
        public uint Events;
        public ulong Data;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanos;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_pwait2(int epfd, [Out] Event[] events, int maxEvents, ref TimeSpec timeout, nint sigmask);

    [DllImport("libc")]
    private static extern int close(int fd);
}

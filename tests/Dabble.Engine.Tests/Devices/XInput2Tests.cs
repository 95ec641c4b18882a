using System.Numerics;
using System.Runtime.InteropServices;
using Dabble.Engine.Devices;
using Xunit;

namespace Dabble.Engine.Tests.Devices;

/// <summary>
/// The XInput2 reading of pen pressure and fingers: device events laid out in memory as Xlib hands
/// them over, and a pointer move made through the X server's test extension on the test's own screen.
/// </summary>
public sealed class XInput2Tests
{
    const int Pen = 11, Mouse = 12, TouchScreen = 13;

    /// <summary>An XIDeviceEvent as Xlib gives it, with the valuators given set in its mask.</summary>
    sealed class DeviceEvent : IDisposable
    {
        readonly List<IntPtr> blocks = new();
        public IntPtr Data { get; }

        public DeviceEvent(XiEventType type, int source, int detail, Vector2 at, params (int Number, double Value)[] valuators)
        {
            Data = Alloc(XiEvent.Layout.Size);
            Marshal.WriteInt32(Data, XiEvent.Layout.EvType, (int)type);
            Marshal.WriteInt32(Data, XiEvent.Layout.DeviceId, 2);
            Marshal.WriteInt32(Data, XiEvent.Layout.SourceId, source);
            Marshal.WriteInt32(Data, XiEvent.Layout.Detail, detail);
            Marshal.WriteInt64(Data, XiEvent.Layout.EventX, BitConverter.DoubleToInt64Bits(at.X));
            Marshal.WriteInt64(Data, XiEvent.Layout.EventY, BitConverter.DoubleToInt64Bits(at.Y));
            // Xlib's mask is at least four bytes; the values follow the set bits in order.
            var mask = Alloc(4);
            var values = Alloc(8 * Math.Max(1, valuators.Length));
            int k = 0;
            foreach (var (number, value) in valuators.OrderBy(v => v.Number))
            {
                Marshal.WriteByte(mask, number >> 3, (byte)(Marshal.ReadByte(mask, number >> 3) | 1 << (number & 7)));
                Marshal.WriteInt64(values, 8 * k++, BitConverter.DoubleToInt64Bits(value));
            }
            Marshal.WriteInt32(Data, XiEvent.Layout.ValuatorMaskLen, 4);
            Marshal.WriteIntPtr(Data, XiEvent.Layout.ValuatorMask, mask);
            Marshal.WriteIntPtr(Data, XiEvent.Layout.ValuatorValues, values);
        }

        IntPtr Alloc(int bytes)
        {
            var p = Marshal.AllocHGlobal(bytes);
            for (int i = 0; i < bytes; i++) Marshal.WriteByte(p, i, 0);
            blocks.Add(p);
            return p;
        }

        public void Dispose() { foreach (var p in blocks) Marshal.FreeHGlobal(p); }
    }

    static XiPointerState Tablet()
    {
        var state = new XiPointerState();
        // A pen whose pressure is its third valuator, 0 to 2048 (a Wacom's range is of this kind).
        state.PressureAxes[Pen] = new PressureAxis(2, 0, 2048);
        return state;
    }

    static void Send(XiPointerState state, XiEventType type, int source, int detail, Vector2 at, params (int, double)[] valuators)
    {
        using var e = new DeviceEvent(type, source, detail, at, valuators);
        state.Apply(XiEvent.Read(e.Data)!);
    }

    static InputFrame Frame(XiPointerState state)
    {
        var frame = new InputFrame();
        state.Fill(frame);
        return frame;
    }

    [Fact]
    public void A_device_event_is_read_field_by_field_and_other_events_are_not()
    {
        using var e = new DeviceEvent(XiEventType.Motion, Pen, 0, new Vector2(12.5f, 40), (0, 12.5), (2, 1024), (9, -3));
        var read = XiEvent.Read(e.Data)!;
        Assert.Equal((XiEventType.Motion, Pen, new Vector2(12.5f, 40)), (read.Type, read.SourceId, read.Position));
        Assert.Equal(new Dictionary<int, double> { [0] = 12.5, [2] = 1024, [9] = -3 }, read.Valuators);

        // XI_Enter (7) and the devices changing are no device events of the pointer's.
        using var enter = new DeviceEvent((XiEventType)7, Pen, 0, Vector2.Zero);
        Assert.Null(XiEvent.Read(enter.Data));
        using var hierarchy = new DeviceEvent(XiEventType.HierarchyChanged, Pen, 0, Vector2.Zero);
        Assert.Null(XiEvent.Read(hierarchy.Data));
    }

    [Theory]
    // the pen's raw pressure values in order, and the pressure each leaves
    [InlineData(new[] { 0.0 }, 0f)]
    [InlineData(new[] { 512.0 }, 0.25f)]
    [InlineData(new[] { 512.0, 2048.0 }, 1f)]
    // Past its range (a driver's rounding) is held to it.
    [InlineData(new[] { 4000.0 }, 1f)]
    [InlineData(new[] { -5.0 }, 0f)]
    public void A_pen_motion_gives_its_pressure_in_its_axis_range(double[] raw, float pressure)
    {
        var state = Tablet();
        foreach (var value in raw) Send(state, XiEventType.Motion, Pen, 0, new Vector2(5, 5), (0, 5), (2, value));
        Assert.Equal(pressure, Frame(state).Pressure, 3);
    }

    [Fact]
    public void A_pen_keeps_its_pressure_through_events_without_it_and_a_mouse_presses_fully()
    {
        var state = Tablet();
        Send(state, XiEventType.ButtonPress, Pen, 1, new Vector2(5, 5), (2, 1024));
        // The pen moved without its pressure changing: only x and y are sent.
        Send(state, XiEventType.Motion, Pen, 0, new Vector2(9, 5), (0, 9), (1, 5));
        Assert.Equal(0.5f, Frame(state).Pressure, 3);
        Send(state, XiEventType.Motion, Mouse, 0, new Vector2(30, 5), (0, 30), (1, 5));
        Assert.Equal(1f, Frame(state).Pressure);
        // Back to the pen: its last pressure, until it says another.
        Send(state, XiEventType.Motion, Pen, 0, new Vector2(10, 5), (0, 10));
        Assert.Equal(0.5f, Frame(state).Pressure, 3);
    }

    [Fact]
    public void Fingers_come_in_the_order_they_landed_with_their_moves_since_the_last_frame()
    {
        var state = Tablet();
        Send(state, XiEventType.TouchBegin, TouchScreen, 40, new Vector2(100, 200));
        var frame = new InputFrame();
        state.Fill(frame);
        Assert.Equal([new TouchPoint(40, new Vector2(100, 200), Vector2.Zero)], frame.Touches);

        Send(state, XiEventType.TouchBegin, TouchScreen, 41, new Vector2(300, 200));
        Send(state, XiEventType.TouchUpdate, TouchScreen, 40, new Vector2(90, 195));
        Send(state, XiEventType.TouchUpdate, TouchScreen, 40, new Vector2(80, 190));
        state.Fill(frame);
        Assert.Equal([new TouchPoint(40, new Vector2(80, 190), new Vector2(-20, -10)), new TouchPoint(41, new Vector2(300, 200), Vector2.Zero)], frame.Touches);

        // The first finger lifts: the second stays, and is now the first.
        Send(state, XiEventType.TouchEnd, TouchScreen, 40, new Vector2(80, 190));
        Send(state, XiEventType.TouchUpdate, TouchScreen, 41, new Vector2(310, 200));
        state.Fill(frame);
        Assert.Equal([new TouchPoint(41, new Vector2(310, 200), new Vector2(10, 0))], frame.Touches);
        Send(state, XiEventType.TouchEnd, TouchScreen, 41, new Vector2(310, 200));
        state.Fill(frame);
        Assert.Empty(frame.Touches);
        // Fingers leave the pen's pressure alone.
        Assert.Equal(1f, frame.Pressure);
    }

    [Fact]
    public void A_pointer_move_on_the_X_server_reaches_the_reader_where_it_happened_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the tests run on a virtual screen");
        using var window = new TestWindow(40, 30, 200, 150);
        using var reader = XInput2Pointer.Open(window.Id);
        Assert.NotNull(reader);
        // Xvfb has XInput 2.2, and no other client takes the window's fingers.
        Assert.True(reader.ReadsTouches);

        var frame = new InputFrame();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The server may still be mapping the window: move out and back in until a move is seen.
        while (reader.LastRead == null && DateTime.UtcNow < deadline)
        {
            window.MovePointerTo(40 + 69, 30 + 60);
            window.MovePointerTo(40 + 70, 30 + 60);
            reader.Poll(frame);
            Thread.Sleep(10);
        }
        var e = reader.LastRead;
        Assert.NotNull(e);
        Assert.Equal(XiEventType.Motion, e.Type);
        Assert.Equal(new Vector2(70, 60), e.Position);
        // The test extension's pointer has no pressure axis: a mouse, pressing fully.
        Assert.Equal(1f, frame.Pressure);
        Assert.Empty(frame.Touches);
    }

    [Fact]
    public void A_window_that_is_not_there_is_an_error_the_reader_notes_not_one_that_ends_the_process()
    {
        // Xlib's own handler would end the test run here.
        Assert.Null(XInput2Pointer.Open(window: 0x1fffffff));
        using var window = new TestWindow(0, 0, 20, 20);
        Assert.NotNull(XInput2Pointer.Open(window.Id));
    }

    /// <summary>A plain window of the test's own on the X server, and the server's test extension to move the pointer.</summary>
    sealed class TestWindow : IDisposable
    {
        readonly IntPtr display;
        public ulong Id { get; }

        public TestWindow(int x, int y, int width, int height)
        {
            display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            Id = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0);
            XMapRaised(display, Id);
            XSync(display, false);
        }

        public void MovePointerTo(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, false);
        }

        public void Dispose()
        {
            XDestroyWindow(display, Id);
            XCloseDisplay(display);
        }

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern void XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr d);
        [DllImport("libX11.so.6")] static extern ulong XCreateSimpleWindow(IntPtr d, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
        [DllImport("libX11.so.6")] static extern void XMapRaised(IntPtr d, ulong w);
        [DllImport("libX11.so.6")] static extern void XDestroyWindow(IntPtr d, ulong w);
        [DllImport("libX11.so.6")] static extern void XSync(IntPtr d, bool discard);
        [DllImport("libXtst.so.6")] static extern void XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    }
}

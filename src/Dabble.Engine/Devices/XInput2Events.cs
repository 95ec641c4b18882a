using System.Numerics;
using System.Runtime.InteropServices;

namespace Dabble.Engine.Devices;

/// <summary>The XInput2 events the pointer reads (XI2.h's numbers): device events, and the devices changing.</summary>
public enum XiEventType
{
    HierarchyChanged = 11,
    ButtonPress = 4,
    ButtonRelease = 5,
    Motion = 6,
    TouchBegin = 18,
    TouchUpdate = 19,
    TouchEnd = 20,
}

/// <summary>
/// One XInput2 device event as the pointer needs it: the device that made it, the touch it belongs
/// to (its detail), where it happened in the window's pixels and the valuators it carries, by number.
/// </summary>
public sealed record XiEvent(XiEventType Type, int SourceId, int Detail, Vector2 Position, IReadOnlyDictionary<int, double> Valuators)
{
    /// <summary>
    /// Reads an <c>XIDeviceEvent</c> as Xlib hands it over (the data of an event cookie) on a 64-bit
    /// machine; null for any other kind of event.
    /// </summary>
    public static XiEvent? Read(IntPtr deviceEvent)
    {
        var evtype = (XiEventType)Marshal.ReadInt32(deviceEvent, Layout.EvType);
        // Other events have other layouts: nothing past their type may be read as this one's.
        if (evtype is not (XiEventType.Motion or XiEventType.ButtonPress or XiEventType.ButtonRelease
            or XiEventType.TouchBegin or XiEventType.TouchUpdate or XiEventType.TouchEnd)) return null;
        var valuators = new Dictionary<int, double>();
        int maskLen = Marshal.ReadInt32(deviceEvent, Layout.ValuatorMaskLen);
        IntPtr mask = Marshal.ReadIntPtr(deviceEvent, Layout.ValuatorMask), values = Marshal.ReadIntPtr(deviceEvent, Layout.ValuatorValues);
        // The values hold only the valuators set in the mask, in order.
        int next = 0;
        for (int bit = 0; bit < maskLen * 8 && mask != IntPtr.Zero; bit++)
        {
            if ((Marshal.ReadByte(mask, bit >> 3) & (1 << (bit & 7))) == 0) continue;
            valuators[bit] = BitConverter.Int64BitsToDouble(Marshal.ReadInt64(values, 8 * next++));
        }
        var position = new Vector2(
            (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(deviceEvent, Layout.EventX)),
            (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(deviceEvent, Layout.EventY)));
        return new XiEvent(evtype, Marshal.ReadInt32(deviceEvent, Layout.SourceId), Marshal.ReadInt32(deviceEvent, Layout.Detail), position, valuators);
    }

    /// <summary>Where the fields of <c>XIDeviceEvent</c> lie on a 64-bit machine (XInput2.h).</summary>
    public static class Layout
    {
        public const int EvType = 36, DeviceId = 48, SourceId = 52, Detail = 56, EventX = 104, EventY = 112;
        public const int ValuatorMaskLen = 144, ValuatorMask = 152, ValuatorValues = 160, Size = 200;
    }
}

/// <summary>A device's pressure axis: its valuator's number and range.</summary>
public readonly record struct PressureAxis(int Number, double Min, double Max)
{
    /// <summary>A raw value on the axis as 0 to 1.</summary>
    public float Share(double value) => Max > Min ? PointerSample.Clamp((float)((value - Min) / (Max - Min))) : PointerSample.Full;
}

/// <summary>
/// What the XInput2 events say of the pointer, kept between frames: the pen's pressure (full for a
/// device without a pressure axis) and the fingers down, in the order they landed.
/// </summary>
public sealed class XiPointerState
{
    readonly Dictionary<int, float> pressureBySource = new();
    readonly List<(int Id, Vector2 Position)> fingers = new();
    readonly Dictionary<int, Vector2> shownAt = new();

    /// <summary>The pressure axis of each device that has one, by its id.</summary>
    public Dictionary<int, PressureAxis> PressureAxes { get; } = new();

    public float Pressure { get; private set; } = PointerSample.Full;

    public void Apply(XiEvent e)
    {
        switch (e.Type)
        {
            case XiEventType.Motion:
            case XiEventType.ButtonPress:
            case XiEventType.ButtonRelease:
                Pressure = PressureOf(e);
                break;
            case XiEventType.TouchBegin:
                fingers.RemoveAll(f => f.Id == e.Detail);
                fingers.Add((e.Detail, e.Position));
                break;
            case XiEventType.TouchUpdate:
                int i = fingers.FindIndex(f => f.Id == e.Detail);
                if (i >= 0) fingers[i] = (e.Detail, e.Position);
                break;
            case XiEventType.TouchEnd:
                fingers.RemoveAll(f => f.Id == e.Detail);
                break;
        }
    }

    /// <summary>
    /// A device sends only the valuators that changed, so a pen's pressure holds until it sends a new
    /// one; a device with no pressure axis presses fully.
    /// </summary>
    float PressureOf(XiEvent e)
    {
        if (!PressureAxes.TryGetValue(e.SourceId, out var axis)) return PointerSample.Full;
        if (e.Valuators.TryGetValue(axis.Number, out double raw)) pressureBySource[e.SourceId] = axis.Share(raw);
        return pressureBySource.GetValueOrDefault(e.SourceId, PointerSample.Full);
    }

    /// <summary>Puts the pressure and the fingers into the frame, each finger's move since the last frame with it.</summary>
    public void Fill(InputFrame frame)
    {
        frame.Pressure = Pressure;
        frame.Touches.Clear();
        foreach (var (id, position) in fingers)
            frame.Touches.Add(new TouchPoint(id, position, shownAt.TryGetValue(id, out var was) ? position - was : Vector2.Zero));
        shownAt.Clear();
        foreach (var (id, position) in fingers) shownAt[id] = position;
    }
}

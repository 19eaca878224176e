using System.Runtime.InteropServices;

namespace Mirebolt.Platform.Imaging;

/// <summary>One RGBA pixel, 8 bits per channel, laid out as the bytes R, G, B, A.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A);

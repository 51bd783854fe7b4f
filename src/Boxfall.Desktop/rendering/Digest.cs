using System.Runtime.CompilerServices;

namespace Boxfall.Desktop;

static class Digest
{
    public const ulong Seed = 14695981039346656037UL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;
    public static ulong Mix(ulong h, Platform.Rgba c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
    public static ulong Mix(ulong h, string? s) => Mix(h, s == null ? 0 : s.GetHashCode());
    public static ulong Mix(ulong h, object? o) => Mix(h, o == null ? 0 : RuntimeHelpers.GetHashCode(o));
}

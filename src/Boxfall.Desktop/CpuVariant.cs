using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Boxfall.Desktop;

/// <summary>
/// The native build comes in two: one for every x86-64 processor, and one beside it compiled for
/// x86-64-v3 (AVX2), whose blending runs 256 bits at a time. A native program cannot choose its
/// vector width at run time, so the first one, started on a processor that has what the second
/// needs, hands the process over to it before anything else is done.
/// BOXFALL_CPU=baseline keeps the first.
/// </summary>
public static partial class CpuVariant
{
    public const string Suffix = ".x86-64-v3";

    /// <summary>What x86-64-v3 asks of the processor, as /proc/cpuinfo names it (the v2 level included).</summary>
    static readonly string[] Needs =
    [
        "cx16", "lahf_lm", "popcnt", "pni", "sse4_1", "sse4_2", "ssse3",
        "avx", "avx2", "bmi1", "bmi2", "f16c", "fma", "abm", "movbe", "xsave",
    ];

    /// <summary>The first processor's flags in /proc/cpuinfo text carry everything x86-64-v3 needs.</summary>
    public static bool HasLevel3(string? cpuinfo)
    {
        if (string.IsNullOrEmpty(cpuinfo)) return false;
        foreach (var line in cpuinfo.AsSpan().EnumerateLines())
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || !line[..colon].Trim().SequenceEqual("flags")) continue;
            var flags = new HashSet<string>(line[(colon + 1)..].ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
            return Needs.All(flags.Contains);
        }
        return false;
    }

    /// <summary>
    /// The program to hand over to, or null to go on here: only a native build without 256-bit
    /// vectors, with the other build beside it, on a processor that runs it, unless told not to.
    /// </summary>
    public static string? Pick(string? processPath, bool nativeNarrow, string? choice, Func<string, bool> exists, Func<string?> cpuinfo)
    {
        ArgumentNullException.ThrowIfNull(exists);
        ArgumentNullException.ThrowIfNull(cpuinfo);
        if (!nativeNarrow || string.IsNullOrEmpty(processPath) || choice == "baseline") return null;
        if (processPath.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        string other = processPath + Suffix;
        return exists(other) && HasLevel3(cpuinfo()) ? other : null;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int execv(byte* path, byte** argv);

    /// <summary>Hands the process over to the wider build when <see cref="Pick"/> finds one; returns if it does not or cannot.</summary>
    public static unsafe void HandOver(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!OperatingSystem.IsLinux() || !RuntimeInformation.ProcessArchitecture.Equals(Architecture.X64)) return;
        // A JIT build (no native code of its own) already uses whatever the processor has.
        bool nativeNarrow = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled && !Vector256.IsHardwareAccelerated;
        var path = Pick(Environment.ProcessPath, nativeNarrow, Environment.GetEnvironmentVariable("BOXFALL_CPU"), File.Exists, ReadCpuinfo);
        if (path == null) return;
        var strings = new byte[args.Length + 1][];
        // The name it was started by goes on as argv[0], so a hint that names the command names what was typed.
        string typed = Environment.GetCommandLineArgs().FirstOrDefault() is { Length: > 0 } t ? t : path;
        strings[0] = System.Text.Encoding.UTF8.GetBytes(typed + "\0");
        for (int i = 0; i < args.Length; i++) strings[i + 1] = System.Text.Encoding.UTF8.GetBytes(args[i] + "\0");
        var handles = new GCHandle[strings.Length];
        var argv = (byte**)NativeMemory.AllocZeroed((nuint)(strings.Length + 1), (nuint)sizeof(byte*));
        try
        {
            for (int i = 0; i < strings.Length; i++)
            {
                handles[i] = GCHandle.Alloc(strings[i], GCHandleType.Pinned);
                argv[i] = (byte*)handles[i].AddrOfPinnedObject();
            }
            // Only returns when the other build could not be started: this one goes on.
            fixed (byte* file = System.Text.Encoding.UTF8.GetBytes(path + "\0")) _ = execv(file, argv);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
            NativeMemory.Free(argv);
        }
    }

    static string? ReadCpuinfo()
    {
        try
        {
            // The first processor's lines are enough; the whole file grows with the cores.
            using var r = new StreamReader("/proc/cpuinfo");
            var text = new System.Text.StringBuilder();
            string? line;
            while ((line = r.ReadLine()) != null && line.Length > 0) text.AppendLine(line);
            return text.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

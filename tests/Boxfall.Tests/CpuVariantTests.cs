using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

public class CpuVariantTests
{
    const string Level3 = "fpu sse sse2 pni ssse3 cx16 sse4_1 sse4_2 popcnt lahf_lm abm movbe xsave avx f16c fma bmi1 avx2 bmi2";

    public static TheoryData<string, bool> Flags => new()
    {
        { "processor\t: 0\nflags\t\t: " + Level3 + "\nbugs\t\t: spectre_v1\n", true },
        // The kernel leaves avx out where the system does not save its registers.
        { "flags\t\t: " + Level3.Replace(" avx ", " ", StringComparison.Ordinal) + "\n", false },
        { "flags\t\t: " + Level3.Replace(" avx2", "", StringComparison.Ordinal) + "\n", false },
        // A flag that only begins like a needed one is not it.
        { "flags\t\t: " + Level3.Replace("avx2", "avx2x", StringComparison.Ordinal) + "\n", false },
        { "vendor_id\t: GenuineIntel\n", false },
        { "", false },
    };

    [Theory, MemberData(nameof(Flags))]
    public void The_processor_runs_the_wider_build_only_with_every_flag_it_needs(string cpuinfo, bool level3) =>
        Assert.Equal(level3, CpuVariant.HasLevel3(cpuinfo));

    public static TheoryData<string?, bool, string?, bool, string?> Cases => new()
    {
        // path, narrow native build, BOXFALL_CPU, the wider build beside it, expected
        { "/usr/lib/boxfall/boxfall", true, null, true, "/usr/lib/boxfall/boxfall.x86-64-v3" },
        { "/usr/lib/boxfall/boxfall", true, "baseline", true, null },
        { "/usr/lib/boxfall/boxfall", true, null, false, null },
        // Already wide, or the JIT build: nothing to hand over to.
        { "/usr/lib/boxfall/boxfall", false, null, true, null },
        // The wider build never hands over again, even when its own twin would be there.
        { "/usr/lib/boxfall/boxfall.x86-64-v3", true, null, true, null },
        { null, true, null, true, null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_narrow_build_hands_over_only_to_a_wider_one_beside_it(string? path, bool narrow, string? choice, bool beside, string? expected)
    {
        string cpu = "flags\t\t: " + Level3 + "\n";
        Assert.Equal(expected, CpuVariant.Pick(path, narrow, choice, p => beside && p.EndsWith(CpuVariant.Suffix, StringComparison.Ordinal), () => cpu));
    }

    [Fact]
    public void A_processor_without_avx2_or_an_unreadable_cpuinfo_keeps_the_narrow_build()
    {
        Assert.Null(CpuVariant.Pick("/opt/b/boxfall", true, null, _ => true, () => "flags\t\t: fpu sse sse2\n"));
        Assert.Null(CpuVariant.Pick("/opt/b/boxfall", true, null, _ => true, () => null));
    }
}

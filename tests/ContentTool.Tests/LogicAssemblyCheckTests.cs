/*
 * Checks the rule that the logic's assembly must be one the launcher can start. The first test
 * feeds emitted assemblies straight to LogicAssemblyCheck.Problem, where null means no fault and a
 * text names it. The second runs the whole build command on a source folder, because references
 * can only be judged against the other files in the dll bundle. The last applies the check to the
 * sample logic.
 */
namespace ContentTool.Tests;

public sealed class LogicAssemblyCheckTests
{
    /// <summary>
    /// Each case departs from the default of LogicAssemblies.Emit in one respect, so the expected
    /// text can only come from that difference. An empty file counts as no assembly, like plain
    /// text.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "the entry point", LogicAssemblies.Emit(), null },
        { "text", "code"u8.ToArray(), "not a .NET assembly" },
        { "nothing", [], "not a .NET assembly" },
        { "another type", LogicAssemblies.Emit(type: "Logic.Other"), "has no type Logic.LogicMain" },
        { "another namespace", LogicAssemblies.Emit(type: "Game.LogicMain"), "has no type Logic.LogicMain" },
        { "no method", LogicAssemblies.Emit(method: null), "Logic.LogicMain has no static method LoginMainInitial without parameters" },
        { "another method", LogicAssemblies.Emit(method: "Main"), "Logic.LogicMain has no static method LoginMainInitial without parameters" },
        { "an instance method", LogicAssemblies.Emit(isStatic: false), "Logic.LogicMain has no static method LoginMainInitial without parameters" },
        { "a parameter", LogicAssemblies.Emit(parameters: [typeof(int)]), "Logic.LogicMain has no static method LoginMainInitial without parameters" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_logic_must_hold_the_entry_point_the_launcher_calls(string what, byte[] bytes, string? problem)
    {
        // The case's name is in both tuples so that a failed assertion shows which case it was.
        Assert.Equal((what, problem), (what, LogicAssemblyCheck.Problem(bytes)));
    }

    [Theory]
    [InlineData("the logic", false)]
    [InlineData("the logic", true)]
    [InlineData("a library beside the logic", false)]
    [InlineData("a library beside the logic", true)]
    public void A_library_the_launcher_does_not_bring_must_travel_in_the_dll_bundle(string referrer, bool carried)
    {
        // The test framework's assertions: a library neither the runtime nor the launcher has.
        var library = typeof(Xunit.Sdk.XunitException).Assembly;
        var src = Directory.CreateTempSubdirectory("logic-refs").FullName;
        try
        {
            // Writes a folder that builds as it stands; the files below then replace its Logic.dll
            // or join it.
            LogicAssemblies.WriteSource(src);
            var logic = Path.Combine(src, "dll", "Logic.dll");
            var helper = Path.Combine(src, "dll", "Helper.dll");
            // In the second pair of cases Logic.dll needs nothing unusual and a helper beside it
            // has the reference, so the check must look at each library in the bundle.
            var throughHelper = referrer != "the logic";
            File.WriteAllBytes(logic, LogicAssemblies.Emit(uses: throughHelper ? null : typeof(Xunit.Sdk.XunitException)));
            if (throughHelper)
            {
                File.WriteAllBytes(helper, LogicAssemblies.Emit("Helper.Tools", method: null, uses: typeof(Xunit.Sdk.XunitException), name: "Helper"));
            }

            if (carried)
            {
                // Copied under its own file name, as the message asks for a file named after the
                // assembly.
                File.Copy(library.Location, Path.Combine(src, "dll", Path.GetFileName(library.Location)));
            }

            // The output goes beside the source folder, not into it, so it cannot be taken for a
            // bundle; the finally block removes both.
            var (code, _, error) = CommandLineTests.InProcess("build", src, "--out", Path.Combine(src, "..", Path.GetFileName(src) + "-out"), "--version", "1", "--resurl", "http://h");
            var name = library.GetName().Name;
            Assert.Equal(carried ? 0 : 1, code);
            // The message must name the file that holds the reference, and must be absent when the
            // library is carried.
            Assert.Equal(!carried, error.Contains($"content: {(throughHelper ? helper : logic)}: references the assembly {name}, which the launcher does not provide (it brings the .NET runtime, Engine and Launcher.Core) and the bundle dll does not carry; put {name}.dll beside Logic.dll.\n", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(src, recursive: true);
            if (Directory.Exists(src + "-out"))
            {
                Directory.Delete(src + "-out", recursive: true);
            }
        }
    }

    [Fact]
    public void The_sample_logic_passes()
    {
        // Climbs five folders from the test's output folder to reach the samples.
        var sample = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "content", "dll", "Logic.dll");
        Assert.Null(LogicAssemblyCheck.Problem(File.ReadAllBytes(sample)));
    }
}

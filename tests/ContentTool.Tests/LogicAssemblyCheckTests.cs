namespace ContentTool.Tests;

public sealed class LogicAssemblyCheckTests
{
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
        Assert.Equal((what, problem), (what, LogicAssemblyCheck.Problem(bytes)));
    }

    [Fact]
    public void The_sample_logic_passes()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "content", "dll", "Logic.dll");
        Assert.Null(LogicAssemblyCheck.Problem(File.ReadAllBytes(sample)));
    }
}

using System.Diagnostics;
using Tamtiles.Engine;

namespace Tamtiles.App.Tests;

/// <summary>
/// Release builds precompile the program (src/App/ReadyToRun/ReadyToRun.targets); a machine where that
/// cannot happen still builds a program that runs. A tiny program of its own is built with the targets and
/// a compiler that is missing or fails: no network and no compiler package are needed.
/// </summary>
public sealed class ReadyToRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"tamtiles-r2r-{Guid.NewGuid():N}");

    public ReadyToRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static string TargetsFile
    {
        get
        {
            string content = ContentStore.FindShippedRoot() ?? throw new InvalidOperationException("no source checkout");
            return Path.GetFullPath(Path.Combine(content, "..", "src", "App", "ReadyToRun", "ReadyToRun.targets"));
        }
    }

    public static TheoryData<string, string> Compilers() => new()
    {
        // The package could not be had and no compiler is there.
        { "/nonexistent/crossgen2", "no ReadyToRun compiler" },
        // A compiler that fails on every assembly.
        { "/bin/false", "Hello.dll was not precompiled" },
    };

    [Theory]
    [MemberData(nameof(Compilers))]
    public void A_release_build_without_a_working_compiler_keeps_the_plain_program(string compiler, string said)
    {
        if (!File.Exists("/bin/false")) return; // the failing compiler stands in only where there is one
        File.WriteAllText(Path.Combine(_root, "Hello.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              <Import Project="{TargetsFile}" />
            </Project>
            """);
        File.WriteAllText(Path.Combine(_root, "Program.cs"), "Console.WriteLine(\"hello\");");

        var (built, output) = Run("build", Path.Combine(_root, "Hello.csproj"), "-c", "Release", $"-p:TamtilesCrossgen2Path={compiler}",
            "--disable-build-servers", "-p:UseSharedCompilation=false", "-nologo");
        Assert.True(built == 0, output);
        Assert.Contains(said, output);

        var (ran, text) = Run(Path.Combine(_root, "bin", "Release", "net10.0", "Hello.dll"));
        Assert.Equal(0, ran);
        Assert.Equal("hello", text.Trim());
    }

    private static (int ExitCode, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        // The test run's own build settings must not leak into this build.
        foreach (string key in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            start.Environment.Remove(key);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

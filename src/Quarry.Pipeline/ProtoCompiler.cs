using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Quarry.Engine;

namespace Quarry.Pipeline;

/// <summary>
/// Compiles the game's protocol descriptions ("proto/**.proto") into descriptor sets for the scripts' "pb"
/// module, with protoc as the protocol-buffers tool package ships it. Each file gives one set holding it and
/// everything it imports, named after it with ".pb" for ".proto" (proto/game.proto gives proto/game.pb).
/// </summary>
public static class ProtoCompiler
{
    /// <summary>The folder of protocol descriptions in the game folder.</summary>
    public const string Source = "proto";

    /// <summary>Environment variable naming the protoc to use instead of the packaged one (the tool package reads it too).</summary>
    public const string ProtocVariable = "PROTOBUF_PROTOC";

    private const string ToolsPackage = "grpc.tools";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>One compiled set: its path relative to the script folder ('/'-separated) and its bytes.</summary>
    public sealed record DescriptorSet(string Path, byte[] Bytes);

    /// <summary>The descriptor sets of every description under the game's proto folder; none when it has none.</summary>
    /// <exception cref="PipelineException">protoc is not found, or a description does not compile (protoc's message names it).</exception>
    public static IReadOnlyList<DescriptorSet> Compile(string gameDir)
    {
        var root = Path.Combine(Path.GetFullPath(gameDir), Source);
        var files = SourceFolder.Files(root).Where(f => f.EndsWith(".proto", StringComparison.OrdinalIgnoreCase)).ToList();
        if (files.Count == 0)
            return [];
        // protoc reads an argument that starts so as an option or a file of arguments, not as a description.
        if (files.FirstOrDefault(f => f[0] is '-' or '@') is { } odd)
            throw new PipelineException($"{Source}/{odd}: a description's path may not start with '-' or '@'");
        var protoc = FindProtoc();
        var imports = FindImports(protoc);
        var sets = new List<DescriptorSet>();
        var temp = Path.Combine(Path.GetTempPath(), "quarry-proto-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var file in files)
            {
                var output = Path.Combine(temp, sets.Count + ".pb");
                // Relative to the folder, so that protoc names files in its messages as the game does.
                var args = new List<string> { "--proto_path=." };
                if (imports is not null)
                    args.Add("--proto_path=" + imports);
                args.AddRange(["--include_imports", "--descriptor_set_out=" + output, file]);
                Run(protoc, args, root, file);
                sets.Add(new DescriptorSet(Source + "/" + file[..^".proto".Length] + ".pb", File.ReadAllBytes(output)));
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return sets;
    }

    private static void Run(string protoc, List<string> args, string workingDir, string file)
    {
        var info = new ProcessStartInfo(protoc)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new PipelineException($"protoc ({protoc}) could not be started");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new PipelineException($"protoc ({protoc}) could not be started: {e.Message}", e);
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new PipelineException($"{Source}/{file}: protoc did not finish within {Timeout.TotalSeconds} s");
            }
            if (process.ExitCode != 0)
            {
                var message = (BlockingWait.Result(stderr, Timeout, "protoc's error output") + BlockingWait.Result(stdout, Timeout, "protoc's output")).Trim();
                throw new PipelineException($"{Source}/{file} does not compile: {message}");
            }
        }
    }

    /// <summary>
    /// The protoc to run: the one <see cref="ProtocVariable"/> names; else the one of the tool package this
    /// pipeline was built with; else the newest of that package in the NuGet package folder (the build
    /// machine's folder may be gone when the tool is run elsewhere).
    /// </summary>
    /// <exception cref="PipelineException">None exists.</exception>
    public static string FindProtoc()
    {
        if (Environment.GetEnvironmentVariable(ProtocVariable) is { Length: > 0 } chosen)
        {
            return File.Exists(chosen) ? chosen
                : throw new PipelineException($"{ProtocVariable} names {chosen}, which does not exist");
        }
        var tried = new List<string>();
        foreach (var tools in ToolFolders())
        {
            var candidate = Path.Combine(tools, ToolsSubfolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
            if (File.Exists(candidate))
                return candidate;
            tried.Add(candidate);
        }
        throw new PipelineException("protoc was not found (set " + ProtocVariable + " to one); tried:\n  " + string.Join("\n  ", tried));
    }

    private static IEnumerable<string> ToolFolders()
    {
        if (Metadata("QuarryProtobufTools") is { } built)
            yield return built;
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env
            ? env
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var package = Path.Combine(packages, ToolsPackage);
        if (!Directory.Exists(package))
            yield break;
        foreach (var version in Directory.GetDirectories(package).OrderByDescending(v => Version.TryParse(Path.GetFileName(v), out var n) ? n : new Version()))
            yield return Path.Combine(version, "tools");
    }

    // The well-known types (google/protobuf/*.proto) sit beside the tools in the package.
    private static string? FindImports(string protoc)
    {
        if (Metadata("QuarryProtobufImports") is { } built && Directory.Exists(built))
            return built;
        var package = Directory.GetParent(protoc)?.Parent?.Parent?.FullName;
        var include = package is null ? null : Path.Combine(package, "build", "native", "include");
        return include is not null && Directory.Exists(include) ? include : null;
    }

    private static string ToolsSubfolder()
    {
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        var cpu = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 => "arm64",
            var other => other.ToString().ToLowerInvariant(),
        };
        if (os == "macosx")
            cpu = "universal";
        return os + "_" + cpu;
    }

    private static string? Metadata(string key) =>
        typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key && !string.IsNullOrEmpty(a.Value))?.Value;
}

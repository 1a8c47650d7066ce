using System.CommandLine;

namespace Quarry.Pipeline;

/// <summary>The content build's command line.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses and runs one command; 0 on success, 1 on a content error, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Quarry content pipeline: enciphers scripts and configuration, builds bundles.");
        root.Subcommands.Add(EncipherCommand(stdout, stderr));
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                stderr.WriteLine(error.Message);
            return 2;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Option<string> GameOption() =>
        new("--game") { Description = "The game's content folder.", DefaultValueFactory = _ => "game" };

    private static Command EncipherCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var output = new Option<string>("--output") { Description = "The packaged data folder to write into.", Required = true };
        var config = new Option<string?>("--config") { Description = "The build configuration to ship instead of the game's Origin/config.json." };
        var command = new Command("encipher",
            "Enciphers Origin/config.json into Resources/Origin/config.bytes and Lua/** into Content/Lua/** under the output folder.")
        {
            game, output, config,
        };
        command.SetAction(result => Guard(stderr, () =>
        {
            var r = ContentEncipher.Run(result.GetValue(game)!, result.GetValue(output)!, result.GetValue(config));
            if (!r.ConfigFound)
                stderr.WriteLine($"warning: no {ContentLayout.ConfigSource}; the client starts without a build configuration");
            stdout.WriteLine($"encipher: {r.Scripts} script files; {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed");
        }));
        return command;
    }

    private static int Guard(TextWriter stderr, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (PipelineException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

/*
 * Turns command-line arguments into one run of a content pipeline step and turns its outcome into
 * an exit code. Run builds a command tree from one factory method per subcommand, parses the
 * arguments against it and invokes the matching action. Each factory declares its options, then
 * registers an action that reads those same option objects back from the parse result, calls the
 * worker class and prints a one-line summary. Actions that can stop on a content problem go
 * through Guard, while the check command works out its own code from a list of problems. Output
 * goes to the writers passed into Run, so a caller can capture it without touching the console.
 */
using System.CommandLine;

namespace Quarry.Pipeline;

/// <summary>The content build's command line.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses and runs one command; 0 on success, 1 on a content error, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Each subcommand closes over the two writers, so they have to be handed over here, before
        // anything is parsed.
        var root = new RootCommand("Quarry content pipeline: enciphers scripts and configuration, builds bundles.");
        root.Subcommands.Add(EncipherCommand(stdout, stderr));
        root.Subcommands.Add(BuildCommand(stdout, stderr));
        root.Subcommands.Add(CheckCommand(stdout, stderr));
        root.Subcommands.Add(InstallDeviceCommand(stdout, stderr));
        root.Subcommands.Add(PackCommand(stdout, stderr));
        root.Subcommands.Add(PublishCommand(stdout, stderr));
        var parsed = root.Parse(args);
        // Parse errors are handled before Invoke so that a usage mistake ends with 2. A missing
        // required option, for example, stops here and no action runs, which keeps 1 free for
        // content errors.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
                stderr.WriteLine(error.Message);
            return 2;
        }
        // The action's own return value comes back from Invoke, so the 0 or 1 that Guard or the
        // check command returns becomes the process exit code. The configuration routes the
        // library's own text, such as help, to the same writers.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>
    /// Builds a new option on each call, because a command's action looks up its value through the
    /// very instance added to that command. The factory supplies the folder when --game is not
    /// given.
    /// </summary>
    private static Option<string> GameOption() =>
        new("--game") { Description = "The game's content folder (default: game/ here or in the repository).", DefaultValueFactory = _ => DefaultGameDir() };

    // "dotnet run" from the repository root finds game/ at once; from elsewhere, the repository above the tool.
    private static string DefaultGameDir()
    {
        // The current directory wins over the repository search, and the result stays relative to
        // it.
        if (Directory.Exists("game"))
            return "game";
        // Climbs from the folder holding the running program to the file system root, where Parent
        // becomes null and ends the loop. A tool in /repo/src/tool/bin, for example, tries bin,
        // tool, src and then /repo.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Both the solution file and the game folder must be present, so an unrelated folder
            // that merely contains a "game" directory on the way up is not picked.
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "game")))
                return Path.Combine(dir.FullName, "game");
        }
        // Nothing matched, so the plain relative name is returned instead of null, and it is left
        // to the command to deal with a folder that is not there.
        return "game";
    }

    private static Command EncipherCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        // Being required, a missing --output is already a parse error, which is why the action can
        // read the value with "!".
        var output = new Option<string>("--output") { Description = "The packaged data folder to write into.", Required = true };
        var config = new Option<string?>("--config") { Description = "The build configuration to ship instead of the game's Origin/config.json." };
        var command = new Command("encipher",
            "Enciphers Origin/config.json into Resources/Origin/config.bytes and Lua/** into Content/Lua/** under the output folder.")
        {
            game, output, config,
        };
        // The lambda returns Guard's int, and that is what makes the action's result an exit code.
        command.SetAction(result => Guard(stderr, () =>
        {
            var r = ContentEncipher.Run(result.GetValue(game)!, result.GetValue(output)!, result.GetValue(config));
            // A missing configuration is only a warning: it goes to the error writer, the summary
            // still follows and the exit code stays 0.
            if (!r.ConfigFound)
                stderr.WriteLine($"warning: no {ContentLayout.ConfigSource}; the client starts without a build configuration");
            stdout.WriteLine($"encipher: {r.Scripts} script files; {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed");
        }));
        return command;
    }

    private static Command BuildCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var output = new Option<string>("--output") { Description = "The packaged data folder to write into.", Required = true };
        var platform = new Option<string>("--platform") { Description = "Names the manifest bundle: Android, iOS or Windows.", DefaultValueFactory = _ => "Android" };
        // Three states matter here: absent gives null, which leaves the choice to the game's
        // bundles.json, while "--hash-names" alone gives true and "--hash-names false" gives
        // false. A plain bool would merge absent with false.
        var hashNames = new Option<bool?>("--hash-names") { Description = "Suffix bundle names with their content hash (default: the game's bundles.json)." };
        var config = new Option<string?>("--config") { Description = "The build configuration to ship instead of the game's Origin/config.json." };
        var command = new Command("build",
            "Checks the content and builds the bundles, the manifest bundle, the asset list, luabundle.bundle, the enciphered configuration and scripts.")
        {
            game, output, platform, hashNames, config,
        };
        command.SetAction(result => Guard(stderr, () =>
        {
            var r = BundleBuild.Run(new BundleBuild.Options(result.GetValue(game)!, result.GetValue(output)!, result.GetValue(platform)!,
                result.GetValue(hashNames), result.GetValue(config)));
            if (!r.ConfigFound)
                stderr.WriteLine($"warning: no {ContentLayout.ConfigSource}; the client starts without a build configuration");
            stdout.WriteLine($"build: {r.Bundles.Count} bundles, {r.Scripts} script files; {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed");
        }));
        return command;
    }

    private static Command InstallDeviceCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var dataDir = new Option<string>("--data-dir") { Description = "The emulated device's data directory (the client's --data-dir).", Required = true };
        var platform = new Option<string>("--platform") { Description = "Names the manifest bundle: Android, iOS or Windows.", DefaultValueFactory = _ => "Android" };
        var hashNames = new Option<bool?>("--hash-names") { Description = "Suffix bundle names with their content hash (default: the game's bundles.json)." };
        var config = new Option<string?>("--config") { Description = "The build configuration to take the version from instead of the game's Origin/config.json." };
        var command = new Command("install-device",
            "Builds the content and installs it as a phone keeps it: D/Script, D/Bundle, the Check file lists and the stored version codes.")
        {
            game, dataDir, platform, hashNames, config,
        };
        command.SetAction(result => Guard(stderr, () =>
        {
            // Unlike encipher and build, there is no missing-configuration warning to print:
            // DeviceInstall.Run throws a PipelineException when the file does not exist, since the
            // version comes from it, and Guard turns that into exit code 1.
            var r = DeviceInstall.Run(result.GetValue(game)!, result.GetValue(dataDir)!, result.GetValue(platform)!, result.GetValue(hashNames), result.GetValue(config));
            stdout.WriteLine($"install-device: version {r.VersionCode}; {r.Scripts} script files, {r.BundleFiles} bundle files, {r.Removed} removed");
        }));
        return command;
    }

    private static Command PackCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var output = new Option<string>("--output") { Description = "The packaged data folder to write the packs and their file lists into.", Required = true };
        var platform = new Option<string>("--platform") { Description = "The platform the packs are for (their names and the manifest bundle's): Android, iOS or Windows.", DefaultValueFactory = _ => "Android" };
        var hashNames = new Option<bool?>("--hash-names") { Description = "Suffix bundle names with their content hash (default: the game's bundles.json)." };
        // Takes no --config, unlike build, because the pack run has no parameter for one.
        var command = new Command("pack",
            "Builds the content and packs what a phone installs for first-run unpacking: ScriptPack_<P>.7z, BundlePack_<P>_<n>.7z, Check_Script_<P>.txt and Check_Bundle_<P>.txt.")
        {
            game, output, platform, hashNames,
        };
        command.SetAction(result => Guard(stderr, () =>
        {
            var r = ContentPacks.Run(result.GetValue(game)!, result.GetValue(output)!, result.GetValue(platform)!, result.GetValue(hashNames));
            stdout.WriteLine($"pack: {string.Join(", ", r.Packs)}; {r.Scripts} script files, {r.BundleFiles} bundle files; {r.Written} written, {r.Unchanged} unchanged, {r.Removed} removed");
        }));
        return command;
    }

    private static Command PublishCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var output = new Option<string>("--output") { Description = "The object-storage root to publish the content version into (a storage server's --root).", Required = true };
        // Nullable so that leaving it out differs from giving 0: null lets the configuration's
        // version4 apply, while 0 is passed on as a number.
        var contentVersion = new Option<int?>("--content-version") { Description = "The version's fourth part (default: the build configuration's version4)." };
        var uploadUrl = new Option<string?>("--upload-url") { Description = "Ask clients to post their log files to this address (\"uploadLog\" and \"uploadUrl\")." };
        var platform = new Option<string>("--platform") { Description = "The platform the version is for: Android, iOS or Windows.", DefaultValueFactory = _ => "Android" };
        var command = new Command("publish",
            "Builds the content and publishes it as a content version for the hot update: its files and file lists, the configuration-source document and, last, the version document.")
        {
            game, output, contentVersion, uploadUrl, platform,
        };
        command.SetAction(result => Guard(stderr, () =>
        {
            var r = ContentPublish.Run(result.GetValue(game)!, result.GetValue(output)!, result.GetValue(contentVersion), result.GetValue(uploadUrl), result.GetValue(platform)!);
            // Reports files marked delete where the other building commands report files removed,
            // so the two counts should not be read as the same thing.
            stdout.WriteLine($"publish: version {r.VersionCode} at {r.VersionDocument}, files under {r.BasePath}; {r.Scripts} script files, {r.BundleFiles} bundle files, {r.Deleted} marked delete; {r.Written} written, {r.Unchanged} unchanged");
        }));
        return command;
    }

    private static Command CheckCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = GameOption();
        var command = new Command("check", "Checks that every Lua file and protocol description compiles and every scene and prefab resolves its asset references.") { game };
        // Does not use Guard, because problems arrive as a returned list and not as an exception.
        // One run can therefore report several of them, each on its own line.
        command.SetAction(result =>
        {
            var problems = ContentCheck.Run(result.GetValue(game)!);
            foreach (var p in problems)
                stderr.WriteLine("error: " + p);
            if (problems.Count == 0)
                stdout.WriteLine("check: content is sound");
            // Follows the same convention as the guarded commands: an empty list gives 0, and one
            // problem or twenty give 1.
            return problems.Count == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>
    /// Runs a command's work and maps its outcome to an exit code. Only PipelineException counts as
    /// a content error; any other exception passes through to the caller. Since the summary is
    /// printed inside the action, after the work, a run stopped by a content error prints none.
    /// </summary>
    private static int Guard(TextWriter stderr, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (PipelineException e)
        {
            // Only the message is shown, without stack trace or inner exception, so whoever throws
            // a PipelineException must put the file and the cause into its text.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

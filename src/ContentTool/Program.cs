/*
 * Command-line entry point with two subcommands, one that builds content and one that serves a
 * folder until it is told to stop. Run describes the commands, parses the arguments and invokes
 * the chosen action only if parsing and validation found no error. Validators and ParsePort report
 * mistakes as parse errors, which Run prints through Explain. The actions write to the writers
 * given to Run, and their result becomes the exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Content.Pipeline;
using Engine.Serialization;

namespace ContentTool;

/// <summary>
/// content build --out DIR [--content DIR] [--module FILE] [--key FILE]; content serve --root DIR [--port N] [--log FILE].
/// A mistake on the command line is refused with exit code 2 and what was wrong; a failed build or
/// server with exit code 1; neither ends in a stack trace.
/// </summary>
public static class Program
{
    public const int ExitFailed = 1;
    public const int ExitBadInput = 2;

    /// <summary>Relative to the working folder: the tool never looks for a repository around itself.</summary>
    public const string DefaultContent = "content";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture the output; Main passes the
    /// console's.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Templates may name what the player registers, and the module's marked types.
        RuntimeComponents.Register();
        var root = Commands();
        var parsed = root.Parse(args);
        // Validator errors are in this list too, so a bad path or port stops here before an action
        // opens or writes anything.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine("error: " + Explain(e, parsed));
            var command = parsed.CommandResult.Command;
            // Names the subcommand the parser reached, as in "ContentTool serve --help"; if it got
            // no further than the root, the name is left out.
            stderr.WriteLine($"(ContentTool {(command is RootCommand ? "" : command.Name + " ")}--help shows the options)");
            return ExitBadInput;
        }
        // With the library's handler off, an exception that an action does not catch leaves Run
        // instead of being printed and turned into an exit code.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// Builds a new command tree on each call. Validators run while parsing and the SetAction
    /// lambdas only on Invoke, so the lambdas can take required options as non-null.
    /// </summary>
    private static RootCommand Commands()
    {
        var root = new RootCommand("Builds and serves the game's content.");
        var outDir = new Option<string>("--out") { Description = "folder to build into: DIR/StreamingAssets (packaged) and DIR/remote (for the resource server)", Required = true, HelpName = "DIR" };
        var content = new Option<string>("--content") { Description = "content folder with manifest.json (default: ./content)", HelpName = "DIR" };
        var module = new Option<string>("--module") { Description = "the built game module to pack", HelpName = "FILE" };
        var key = new Option<string>("--key")
        {
            Description = $"PEM private key that signs the catalog (else ${ContentBuild.KeyEnvironment}, ${ContentBuild.KeyFileEnvironment}, or a throwaway demo key in DIR/keys)",
            HelpName = "FILE",
        };
        outDir.Validators.Add(NotEmpty);
        content.Validators.Add(r => Exists(r, Directory.Exists, "folder"));
        module.Validators.Add(r => Exists(r, File.Exists, "file"));
        key.Validators.Add(r => Exists(r, File.Exists, "file"));
        var build = new Command("build", "Builds the packaged folder and the remote folder from the manifest.") { outDir, content, module, key };
        // An omitted --content becomes DefaultContent only here, after validation, so the folder
        // check does not cover the default. An omitted --module or --key is passed on as null.
        build.SetAction(r => new ContentBuild(
            r.GetValue(outDir)!,
            r.GetValue(content) ?? DefaultContent,
            r.GetValue(module),
            r.GetValue(key),
            r.InvocationConfiguration.Output, r.InvocationConfiguration.Error).Run());

        var serveRoot = new Option<string>("--root") { Description = "folder to serve", Required = true, HelpName = "DIR" };
        // The factory supplies 8080 when the option is absent; text that was given goes through
        // ParsePort instead.
        var port = new Option<int>("--port")
        {
            Description = "port on 127.0.0.1 (0 picks a free one)",
            HelpName = "N",
            DefaultValueFactory = _ => 8080,
            CustomParser = ParsePort,
        };
        var log = new Option<string>("--log") { Description = "access log file, appended to", HelpName = "FILE" };
        serveRoot.Validators.Add(r => Exists(r, Directory.Exists, "folder"));
        log.Validators.Add(NotEmpty);
        var serve = new Command("serve", "Serves a folder over HTTP on 127.0.0.1 with range requests and an access log.") { serveRoot, port, log };
        serve.SetAction(r => Serve(r.GetValue(serveRoot)!, r.GetValue(port), r.GetValue(log), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));

        root.Subcommands.Add(build);
        root.Subcommands.Add(serve);
        return root;
    }

    /// <summary>
    /// Start reports a missing root, an unwritable log or a port in use as an IOException or a
    /// subclass, which becomes one error line and exit code 1. The using disposes of the server
    /// once the wait ends, before 0 is returned.
    /// </summary>
    private static int Serve(string root, int port, string? log, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            using var server = ContentServer.Start(root, port, log);
            // Printed after Start has returned, so with --port 0 the address shows the port that
            // was actually picked.
            stdout.WriteLine($"serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
            server.WaitForShutdown();
            return 0;
        }
        catch (IOException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return ExitFailed;
        }
    }

    private static int ParsePort(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse. "65536"
        // parses but fails the range test, and a number too large for int makes TryParse return
        // false.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= 65535) return n;
        r.AddError($"--port: '{text}' is not a port number (0 to 65535)");
        // Only a placeholder: the error just added makes Run stop before any action reads the
        // port.
        return 0;
    }

    /// <summary>
    /// An option without a value is left alone, since the parser itself reports missing required
    /// ones. The message uses the option as it was typed, if there is such a token.
    /// </summary>
    private static void Exists(OptionResult r, Func<string, bool> exists, string what)
    {
        if (r.Tokens.Count == 0) return;
        var path = r.Tokens[0].Value;
        if (path.Length == 0) NotEmpty(r);
        else if (!exists(path)) r.AddError($"{r.IdentifierToken?.Value ?? r.Option.Name}: no {what} '{path}'");
    }

    private static void NotEmpty(OptionResult r)
    {
        if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{r.IdentifierToken?.Value ?? r.Option.Name}: an empty path");
    }

    // The library's wording, with the nearest option named for an unknown one.
    private static string Explain(ParseError e, ParseResult parsed)
    {
        // Picks the first unmatched token that the message quotes; an error that quotes none, such
        // as a validator's, keeps its own text.
        var unknown = parsed.UnmatchedTokens.FirstOrDefault(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal));
        if (unknown == null) return e.Message;
        var command = parsed.CommandResult.Command;
        // Subcommands are candidates as well as options, so a misspelt "build" at the root can be
        // matched too.
        var names = command.Options.Select(o => o.Name).Concat(command.Subcommands.Select(c => c.Name));
        var near = NearestName.Find(unknown, names);
        return $"unknown option or argument '{unknown}' for '{command.Name}'" + (near != null ? $" (did you mean {near}?)" : "");
    }
}

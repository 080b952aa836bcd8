/*
 * Turns the command line into build options, runs the content build and reports the outcome as
 * exit code 0 or 1. Main calls Parse inside its try block, so a bad argument ends like a failed
 * build: one line on stderr and code 1. Parse first collects raw name and value pairs, then
 * applies defaults and conversions, reading a key file or environment variable only for the modes
 * that use a key.
 */
namespace ContentBuilder;

/// <summary>
/// contentbuilder --content DIR --out DIR [--postfix .bundle] [--mode DEV|BETA|REL]
///                [--key-env NAME | --key-file PATH] [--large 0.1.0] [--small 1] [--product 0.0.8]
///                [--update-out DIR]
/// The cipher key is read from an environment variable (default CONTENT_CIPHER_KEY) or a file,
/// never from the command line, and never printed.
/// </summary>
public static class Program
{
    public const string DefaultKeyVariable = "CONTENT_CIPHER_KEY";

    /// <summary>
    /// Exceptions other than BuildException, IOException and UnauthorizedAccessException are not
    /// caught here and end the process as unhandled.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            BuildOptions options = Parse(args);
            BuildResult result = ContentBuild.Run(options);
            Console.WriteLine($"content: {result.Files.Count} files written to {options.OutDir}"
                + (options.UpdateDir is null ? "" : $" and {options.UpdateDir}"));
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    public static BuildOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = ["--content", "--out", "--postfix", "--mode", "--key-env", "--key-file", "--large", "--small", "--product", "--update-out"];
        for (int i = 0; i < args.Length; i++)
        {
            // Names match exactly, including case, so "--Out" is rejected.
            if (!known.Contains(args[i]))
                throw new BuildException($"unknown argument '{args[i]}' (known: {string.Join(", ", known)})");
            if (i + 1 >= args.Length)
                throw new BuildException($"argument {args[i]} needs a value");
            // The increment consumes the value, whatever it looks like: "--out --mode REL" stores
            // "--mode" as the output directory, then fails on "REL" as an unknown argument. A
            // repeated option keeps its last value.
            values[args[i]] = args[++i];
        }
        // Upper-casing lets "rel" match below; a mode outside the documented three is passed on
        // unchecked.
        string mode = values.GetValueOrDefault("--mode", "DEV").ToUpperInvariant();
        string? key = null;
        // In other modes the key stays null and the key options are accepted but not read.
        if (mode is "REL" or "BETA")
        {
            // A key file takes precedence over --key-env. Its text is trimmed, so a final newline
            // does not become part of the key; an environment value is taken as it is, and an
            // unset variable leaves the key null without an error here.
            if (values.TryGetValue("--key-file", out string? keyFile))
                key = File.Exists(keyFile) ? File.ReadAllText(keyFile).Trim() : throw new BuildException($"key file '{keyFile}' does not exist");
            else
                key = Environment.GetEnvironmentVariable(values.GetValueOrDefault("--key-env", DefaultKeyVariable));
        }
        int small = 1;
        // Without --small the && stops before TryParse, which would overwrite the default of 1.
        if (values.TryGetValue("--small", out string? smallText) && !int.TryParse(smallText, out small))
            throw new BuildException($"--small '{smallText}' is not an integer");
        // Required options are checked last, so a missing key file is reported before a missing
        // --content.
        return new BuildOptions
        {
            ContentDir = values.TryGetValue("--content", out var c) ? c : throw new BuildException("--content is required"),
            OutDir = values.TryGetValue("--out", out var o) ? o : throw new BuildException("--out is required"),
            Postfix = values.GetValueOrDefault("--postfix", ".bundle"),
            Mode = mode,
            Key = key,
            LargeVersion = values.GetValueOrDefault("--large", "0.1.0"),
            SmallVersion = small,
            ProductVersion = values.GetValueOrDefault("--product", "0.0.8"),
            UpdateDir = values.GetValueOrDefault("--update-out"),
        };
    }
}

/*
 * Runs the update server and the game server in one console process until a signal arrives. Parse
 * merges the settings sources and checks the result; Main then starts both servers, prints their
 * addresses and waits on a task that the signal handler completes. Exit code 2 means Parse refused
 * the settings, 1 that setting up or running the servers failed with a handled error, and 0 an
 * ordered stop.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace LocalServer;

/// <summary>
/// localserver [--port 8080] [--content DIR] [--key-env NAME | --key-file PATH] [--signing-key-file PATH]
/// Settings come from "localserver.json" beside the program, then environment variables prefixed
/// LOCALSERVER_ (for example LOCALSERVER_LocalServer__EncryptKey), then these arguments. Keys are read
/// from the settings, an environment variable or a file, never from the command line, and never printed.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LocalServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("localserver: " + e.Message);
            return 2;
        }
        // Ctrl+C, SIGTERM and SIGQUIT all end the run the same way, also while it starts: the servers
        // stop and the exit code is 0.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the default action, which would end the process before the servers are
            // stopped. A further signal finds the task already completed, and TrySetResult ignores
            // it.
            context.Cancel = true;
            stop.TrySetResult();
        }
        // Registered before the servers are created, so a signal during the start completes the
        // task early and the wait below returns at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        try
        {
            await using var server = new LocalUpdateServer(options);
            Uri address = await server.StartAsync();
            Console.WriteLine("localserver: update and content server on " + address + " serving " + options.ContentDir);
            await using var game = new GameTcpServer(options.GamePort);
            Console.WriteLine("localserver: game server on 127.0.0.1:" + game.Start());
            // Such a key differs from run to run, so a client can verify the manifests only with
            // the public half printed here.
            if (options.SigningKeyPem.Length == 0 && options.SigningKeyFile.Length == 0)
                Console.WriteLine("localserver: manifests are signed with a key made for this run; its public key:\n" + server.ManifestPublicKeyPem);
            await stop.Task;
            Console.WriteLine("localserver: stopping");
            await server.StopAsync();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("localserver: " + e.Message);
            return 1;
        }
    }

    public static LocalServerOptions Parse(string[] args)
    {
        IConfiguration config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "localserver.json"), optional: true)
            .AddEnvironmentVariables("LOCALSERVER_")
            .Build();
        var options = new LocalServerOptions();
        // Values that are absent leave the defaults in place. The variable
        // LOCALSERVER_LocalServer__Port reaches Port, because the prefix is cut off and "__"
        // separates the levels.
        config.GetSection("LocalServer").Bind(options);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
                throw new ArgumentException("argument " + name + " needs a value");
            // Arguments are taken strictly in pairs, whatever the value looks like: in "--content
            // --port 80" the folder becomes "--port", and the error then says that "80" needs a
            // value.
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    // Only the number format is checked here; 70000 passes and is refused by
                    // Validate below.
                    options.Port = int.TryParse(value, out int port) ? port : throw new ArgumentException("--port '" + value + "' is not a number");
                    break;
                case "--content":
                    options.ContentDir = value;
                    break;
                case "--key-env":
                    options.EncryptKey = Environment.GetEnvironmentVariable(value) ?? throw new ArgumentException("environment variable " + value + " is not set");
                    break;
                case "--key-file":
                    // Trimmed because a line end left by an editor would otherwise become part of
                    // the key.
                    options.EncryptKey = File.Exists(value) ? File.ReadAllText(value).Trim() : throw new ArgumentException("key file '" + value + "' does not exist");
                    break;
                case "--signing-key-file":
                    // Stores just the path; the server's constructor reads the file, and only when
                    // SigningKeyPem is empty.
                    options.SigningKeyFile = value;
                    break;
                default:
                    throw new ArgumentException("unknown argument '" + name + "' (known: --port, --content, --key-env, --key-file, --signing-key-file)");
            }
        }
        List<string> problems = options.Validate();
        if (problems.Count > 0)
            throw new ArgumentException(string.Join("; ", problems));
        return options;
    }
}

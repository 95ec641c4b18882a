/*
 * Parses the command line, starts the server and waits until Ctrl+C or SIGTERM stops it; the exit
 * code is 0 after help or a normal stop, 2 for unusable arguments and 1 for a failed start.
 */
using System.Runtime.InteropServices;
using Dabble.Server;

var commandLine = CommandLine.Parse(args);
if (commandLine.ShowHelp)
{
    Console.WriteLine(CommandLine.Help);
    return 0;
}
if (commandLine.Options is not { } options)
{
    Console.Error.WriteLine(commandLine.Error);
    Console.Error.WriteLine("Try --help.");
    return 2;
}

RunningServer server;
try
{
    server = await DabbleServer.StartAsync(options);
}
catch (Exception error)
{
    // The message only: a connection string (and its password) never appears in it.
    Console.Error.WriteLine($"The Dabble server could not start: {error.Message}");
    return 1;
}

await using (server)
{
    Console.CancelKeyPress += (_, e) =>
    {
        // Without this the runtime would end the process at once, before the wait below completes
        // and the server is disposed.
        e.Cancel = true;
        _ = server.StopAsync();
    };
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
    {
        signal.Cancel = true;
        _ = server.StopAsync();
    });
    await server.WaitForShutdownAsync();
}
return 0;

/*
 * Runs the development server from parsed options until a signal arrives, then disposes the host.
 * The exit code is 2 for bad options, 1 when starting fails with an IOException, and 0 after help
 * or a normal stop.
 */
using System.Runtime.InteropServices;
using DevServer;

var options = DevServerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DevServerOptions.Usage);
    return 0;
}

DevServerHost host;
try
{
    host = await DevServerHost.StartAsync(options);
}
catch (IOException e)
{
    Console.Error.WriteLine($"The server could not listen on {options.Address}:{options.Port}: {e.Message}. Pick another port with --port.");
    return 1;
}

await using (host)
{
    Console.WriteLine(host.Describe());
    Console.WriteLine("Press Ctrl+C (or send SIGTERM) to stop.");
    // Continuations run asynchronously, so the signal handler returns at once instead of running
    // the shutdown on its own thread.
    var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
    // Ctrl+C, SIGINT from a script and SIGTERM from a service manager all end through the same
    // shutdown: the server closes its connections and the process exits 0.
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    var signal = await stop.Task;
    Console.WriteLine($"Stopping ({signal}).");

    void Stop(PosixSignalContext ctx)
    {
        // Cancels the signal's default action, which would end the process before the host is
        // disposed.
        ctx.Cancel = true;
        stop.TrySetResult(ctx.Signal.ToString());
    }
}
Console.WriteLine("The development server stopped.");
return 0;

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
    Console.WriteLine("Press Ctrl+C to stop.");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.TrySetResult();
    };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    await stop.Task;
}
return 0;

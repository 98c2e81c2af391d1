namespace Player;

/// <summary>The executable's entry point: parse the command line, then run the player.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = PlayerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run \"Player --help\" to see the options.");
            return PlayerRunner.ExitBadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        return new PlayerRunner(options).Run();
    }
}

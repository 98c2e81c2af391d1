// Prints one line and exits: what every .NET program pays before its own work starts.
Console.WriteLine("ready");

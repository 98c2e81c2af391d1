/*
 * Passes the command line and console writers to ContentBuildCli.Run; its result becomes the exit
 * code.
 */
using ContentBuild;

return ContentBuildCli.Run(args, Console.Out, Console.Error);

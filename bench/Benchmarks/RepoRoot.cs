namespace Benchmarks;

/// <summary>Finds the repository (the folder holding Kel.slnx) above the running benchmark.</summary>
internal static class RepoRoot
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Kel.slnx was not found above " + AppContext.BaseDirectory + "; run the benchmarks from the repository.");
    }
}

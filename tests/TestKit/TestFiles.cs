namespace TestKit;

/// <summary>Where tests and benchmarks find files that are not made on the fly.</summary>
public static class TestFiles
{
    /// <summary>The repository (the folder holding Kel.slnx) above the running test or benchmark.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Kel.slnx was not found above " + AppContext.BaseDirectory + "; run the tests and benchmarks from the repository.");
    }

    /// <summary>A path under the TestData folder the project copies beside its assembly.</summary>
    public static string Data(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "TestData", .. parts]);
}

namespace Fixtures;

/// <summary>The checkout the tests run from: the folder holding "Brisendal.slnx", above the test's output.</summary>
public static class RepositoryFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Brisendal.slnx"))) root = Path.GetDirectoryName(root)!;
        return root;
    }
}

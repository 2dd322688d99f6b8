namespace Brisendal.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("brisendal: the game host is not assembled yet; only the test suite runs (./test).");
        return 1;
    }
}

namespace Brisendal.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("brisendal: " + e.Message + ". Run with --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            output.Write(AppOptions.Usage);
            return 0;
        }
        try
        {
            using var runtime = GameHost.CreateRuntime(options);
            GameHost.Configure(options);
            GameHost.BuildScene();
            if (!options.Headless)
                errors.WriteLine("brisendal: the window is not available in this build yet; running without one.");
            return new FrameLoop(runtime, errors).Run(options.Frames);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            errors.WriteLine("brisendal: " + e.Message);
            return 2;
        }
    }
}

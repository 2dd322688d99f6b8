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
        // LuaJIT before the window: it holds room near itself for its compiled code while there is some; then
        // the binding warms up beside the window's start. A missing library is reported when the scripts start.
        try
        {
            LuaBinding.Interop.LuaLibrary.EnsureLoaded();
            BindingWarmUp.Start();
        }
        catch (LuaBinding.LuaSetupException) { }
        try
        {
            if (options.Headless && options.Screenshot != null)
                throw new ArgumentException("--screenshot needs the window: leave out --headless");
            using var runtime = GameHost.CreateRuntime(options);
            GameHost.Configure(options);
            int code;
            if (options.Headless)
            {
                GameHost.BuildScene();
                code = new FrameLoop(runtime, errors).Run(options.Frames);
            }
            else code = WindowRun.Run(runtime, options, errors);
            runtime.Shutdown();
            return code;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            errors.WriteLine("brisendal: " + e.Message);
            return 2;
        }
    }
}

using System.Runtime.CompilerServices;

namespace Engine.Desktop.Window;

/// <summary>
/// Loads the window library's native SDL bindings on a background thread while the app sets itself up: MonoGame
/// looks up each SDL function and makes its delegate in the static constructors of its <c>Sdl</c> classes, which
/// the window's creation would otherwise run first thing on the main thread. Only lookups run here, no SDL call;
/// the main thread waits for a constructor still running when it needs the class. Where MonoGame has no such
/// class (another version) nothing is loaded ahead and the window loads as before.
/// </summary>
public static class WindowLibraries
{
    public static void BeginLoading()
    {
        var thread = new Thread(Load) { IsBackground = true, Name = "window libraries" };
        thread.Start();
    }

    private static void Load()
    {
        try
        {
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            if (sdl == null) return;
            RuntimeHelpers.RunClassConstructor(sdl.TypeHandle);
            foreach (Type part in sdl.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (part.TypeInitializer != null) RuntimeHelpers.RunClassConstructor(part.TypeHandle);
            StartupTimeline.Mark("window libraries loaded");
        }
        catch (Exception)
        {
            // The window's creation loads them itself and reports what fails.
        }
    }
}

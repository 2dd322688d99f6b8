using System.Runtime.InteropServices;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Hands the GL commands issued so far to the driver without waiting for them. A software rasteriser starts
/// painting them on its own threads at that moment instead of at the buffer swap, so the frame's painting can
/// run beside work that draws nothing.
/// </summary>
public static unsafe partial class GlPipeline
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>glFlush on the current context; does nothing where GL's entry point cannot be found.</summary>
    public static void Flush()
    {
        if (!_looked)
        {
            _looked = true;
            try
            {
                _flush = (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFlush");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _flush = null;
            }
        }
        if (_flush != null) _flush();
    }

    [LibraryImport("libSDL2-2.0.so.0", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint SDL_GL_GetProcAddress(string name);
}

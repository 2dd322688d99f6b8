using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A shader by name. The engine has no shader compiler: every shader draws textured, vertex-coloured triangles
/// with alpha blending, so any name is accepted and the window backend may pick a technique by name.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Lock KnownLock = new();

    private Shader(string shaderName, string source)
    {
        name = shaderName;
        this.source = source;
    }

    /// <summary>The shader source text it was declared with, or empty for shaders found by name.</summary>
    public string source { get; }
    public bool isSupported => true;

    /// <summary>The shader of that name (one object per name); null for an empty name.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (KnownLock)
        {
            if (!Known.TryGetValue(name, out var shader) || shader.IsDestroyed)
                Known[name] = shader = new Shader(name, "");
            return shader;
        }
    }

    /// <summary>Declares a shader from source text, named by its <c>Shader "Name"</c> declaration.</summary>
    /// <exception cref="ArgumentException">The text declares no shader name.</exception>
    public static Shader FromSource(string source)
    {
        var match = DeclarationPattern().Match(source ?? "");
        if (!match.Success) throw new ArgumentException("the shader source does not begin with a declaration Shader \"Name\" { ... }", nameof(source));
        var shader = new Shader(match.Groups[1].Value, source!);
        lock (KnownLock) Known[shader.name] = shader;
        return shader;
    }

    [GeneratedRegex("^\\s*Shader\\s+\"([^\"]+)\"")]
    private static partial Regex DeclarationPattern();
}

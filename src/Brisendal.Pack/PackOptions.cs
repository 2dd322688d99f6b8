using System.Text.RegularExpressions;

namespace Brisendal.Pack;

/// <summary>What to pack and for which installation; <see cref="Validate"/> says what is wrong and how to fix it.</summary>
public sealed partial record PackOptions
{
    public const string DefaultHost = "127.0.0.1:8080";

    public required string Project { get; init; }
    public required string Output { get; init; }
    /// <summary>The update server's folder (one subfolder per game id); null: "server" in the output folder.</summary>
    public string? ServerFolder { get; init; }
    public string GameId { get; init; } = "14";
    /// <summary>The update server the startup file names: a host, optionally with scheme and port.</summary>
    public string Host { get; init; } = DefaultHost;
    public bool MustBundle { get; init; }
    public bool ShowFps { get; init; }
    public bool ByteMode { get; init; }
    public bool BundleMode { get; init; } = true;
    /// <summary>The script salt; null: the project's "host.json", else the host's default.</summary>
    public string? Salt { get; init; }
    /// <summary>The signing key file; null: the environment variable, else the list is not signed.</summary>
    public string? KeyFile { get; init; }

    public string ServerRoot => ServerFolder ?? Path.Combine(Output, OutputLayout.ServerFolder);

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex GameIdPattern();

    public void Validate()
    {
        ValidateStartupFields();
        if (Salt is { Length: 0 }) throw new PackException("The script salt is empty. Give the word the installation's \"host.json\" names as \"scriptSalt\".");
        string project = Path.GetFullPath(Project).TrimEnd('/') + "/";
        string output = Path.GetFullPath(Output).TrimEnd('/') + "/";
        if (output.StartsWith(project, StringComparison.Ordinal) || project.StartsWith(output, StringComparison.Ordinal))
            throw new PackException($"The output folder \"{Output}\" and the project folder \"{Project}\" overlap; the next pack would take its own output for game content. Choose an output folder outside the project.");
    }

    /// <summary>The game id and host, which the startup file and the update URLs carry.</summary>
    public void ValidateStartupFields()
    {
        if (!GameIdPattern().IsMatch(GameId))
            throw new PackException($"The game id \"{GameId}\" cannot be used: it names a folder of the update server and sits between \"-_-\" in download URLs. Use letters, digits and \"_\" only.");
        if (Host.Length == 0 || Host.Contains('-'))
            throw new PackException($"The update-server host \"{Host}\" cannot be written into the startup file, which separates its fields with \"-\". Give an address or a host name without \"-\" (for example {DefaultHost}).");
    }

    /// <summary>The startup file's host: a trailing "/" would double the one the host puts before "update/".</summary>
    public string IniHost => Host.TrimEnd('/');
}

namespace Engine;

/// <summary>A typeface: a TrueType file on the machine, or the host's built-in font when there is none.</summary>
public sealed class Font : EngineObject
{
    public string? path { get; }
    public bool bold { get; }

    private Font(string name, string? path, bool bold) { this.name = name; this.path = path; this.bold = bold; }

    public static Font Builtin { get; } = new("builtin", null, false);

    public static Font FromFile(string name, string? path, bool bold = false) =>
        path != null && File.Exists(path) ? new Font(name, path, bold) : Builtin;
}

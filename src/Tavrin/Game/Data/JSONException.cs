namespace Tavrin.Game.Data;

/// <summary>
/// The one error of the JSON reader: the text is not JSON the reader accepts. The message says what
/// was wrong and where, in words fit to show a user.
/// </summary>
public sealed class JSONException : FormatException
{
    public JSONException() { }

    public JSONException(string message) : base(message) { }

    public JSONException(string message, Exception innerException) : base(message, innerException) { }

    public JSONException(string message, int offset, int line, int column) : base(message)
    {
        Offset = offset;
        Line = line;
        Column = column;
    }

    /// <summary>Index into the text of the character where reading failed.</summary>
    public int Offset { get; }

    /// <summary>1-based line of <see cref="Offset"/> (lines end at line feeds).</summary>
    public int Line { get; }

    /// <summary>1-based column of <see cref="Offset"/>, in UTF-16 code units.</summary>
    public int Column { get; }
}

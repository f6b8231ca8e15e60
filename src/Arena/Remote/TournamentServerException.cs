using System.Net;

namespace Arena.Remote;

/// <summary>A call the server refused (its status and error code), or one that never got an answer (no status).</summary>
public sealed class TournamentServerException : Exception
{
    public TournamentServerException() { }

    public TournamentServerException(string message) : base(message) { }

    public TournamentServerException(string message, Exception inner) : base(message, inner) { }

    public TournamentServerException(HttpStatusCode? status, string? code, string message, Exception? inner = null) : base(message, inner)
    {
        Status = status;
        Code = code;
    }

    public HttpStatusCode? Status { get; }

    public string? Code { get; }

    /// <summary>No answer at all: the server is down or unreachable, or kept failing.</summary>
    public bool Unreachable => Status == null || (int)Status >= 500 || Status == HttpStatusCode.TooManyRequests;
}

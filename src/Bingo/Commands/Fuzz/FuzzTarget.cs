namespace Bingo.Commands.Fuzz;

/// <summary>
/// One format under fuzzing: good inputs to start from, the reader the game uses on it, and the one error
/// the format documents (null when its reader promises never to throw).
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Read, Type? Documented)
{
    /// <summary>Whether an exception the reader let out is the format's own documented error.</summary>
    public bool IsDocumented(Exception e) => Documented != null && Documented.IsInstanceOfType(e);
}

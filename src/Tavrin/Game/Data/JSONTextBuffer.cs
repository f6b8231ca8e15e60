using System.Buffers;

namespace Tavrin.Game.Data;

/// <summary>
/// The writer's growing text: one array borrowed from the shared pool, traded for one twice the size when
/// full, written through spans. A warm writer allocates only the finished string.
/// </summary>
internal sealed class JSONTextBuffer : IDisposable
{
    private char[] chars;
    private int length;

    public JSONTextBuffer()
    {
        chars = ArrayPool<char>.Shared.Rent(256);
    }

    public void Append(char c)
    {
        if (length == chars.Length)
            Grow(1);
        chars[length++] = c;
    }

    public void Append(string text) => Append(text.AsSpan());

    public void Append(ReadOnlySpan<char> text)
    {
        if (text.Length > chars.Length - length)
            Grow(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
    }

    /// <summary>Room for at least <paramref name="size"/> more characters, written by the caller and then kept with <see cref="Advance"/>.</summary>
    public Span<char> Reserve(int size)
    {
        if (size > chars.Length - length)
            Grow(size);
        return chars.AsSpan(length);
    }

    public void Advance(int written) => length += written;

    public override string ToString() => new(chars, 0, length);

    public void Dispose()
    {
        ArrayPool<char>.Shared.Return(chars);
        chars = [];
        length = 0;
    }

    private void Grow(int needed)
    {
        long least = (long)length + needed;
        if (least > Array.MaxLength)
            throw new InvalidOperationException("JSON text too long to write");
        int size = (int)System.Math.Clamp((long)chars.Length * 2, least, Array.MaxLength);
        var larger = ArrayPool<char>.Shared.Rent(size);
        chars.AsSpan(0, length).CopyTo(larger);
        ArrayPool<char>.Shared.Return(chars);
        chars = larger;
    }
}

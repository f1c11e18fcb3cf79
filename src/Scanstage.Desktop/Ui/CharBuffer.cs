/*
 * Builds a line of text in one fixed array: each append writes after the text already there and
 * returns the same object so calls chain, and Clear starts the next line over the old one.
 */
using System.Globalization;

namespace Scanstage.Desktop.Ui;

/// <summary>A reusable line of text built from pieces without allocating, for per-frame labels.</summary>
internal sealed class CharBuffer
{
    private readonly char[] chars;
    private int length;

    public CharBuffer(int capacity = 256) => chars = new char[capacity];

    /// <summary>
    /// A view of the array itself, so clearing and appending again changes the text under a span
    /// still held.
    /// </summary>
    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public CharBuffer Clear()
    {
        length = 0;
        return this;
    }

    public CharBuffer Append(ReadOnlySpan<char> s)
    {
        // Text past the remaining room is cut: with 250 of 256 used, ten characters add only their
        // first six.
        int n = Math.Min(s.Length, chars.Length - length);
        s[..n].CopyTo(chars.AsSpan(length));
        length += n;
        return this;
    }

    public CharBuffer Append(char c)
    {
        if (length < chars.Length) chars[length++] = c;
        return this;
    }

    public CharBuffer Append(double value, string format = "0.##")
    {
        // TryFormat fails when the whole number does not fit; length then stays put, so a number
        // is left out rather than cut.
        if (value.TryFormat(chars.AsSpan(length), out int written, format, CultureInfo.InvariantCulture)) length += written;
        return this;
    }

    public CharBuffer Append(long value)
    {
        if (value.TryFormat(chars.AsSpan(length), out int written, default, CultureInfo.InvariantCulture)) length += written;
        return this;
    }
}

using System.Globalization;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A label's next text, written piece by piece into a buffer the label keeps and shown by
/// <see cref="Commit"/>: words, and figures formatted in place (invariant culture unless a
/// culture is given), so "120 / 300" or "+60" is shown without a string being made.
/// </summary>
public ref struct LabelTextBuilder
{
    private readonly Label label;
    private int length;

    internal LabelTextBuilder(Label label)
    {
        this.label = label;
    }

    /// <summary>What has been written so far.</summary>
    public readonly ReadOnlySpan<char> Written => label.Scratch(length)[..length];

    public void Append(char value) => label.Scratch(length + 1)[length++] = value;

    public void Append(ReadOnlySpan<char> value)
    {
        value.CopyTo(label.Scratch(length + value.Length)[length..]);
        length += value.Length;
    }

    /// <summary>A figure as <paramref name="format"/> writes it ("00", "G7"; the general form when empty).</summary>
    public void Append<T>(T value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
        where T : ISpanFormattable
    {
        provider ??= CultureInfo.InvariantCulture;
        var room = 32;
        while (true)
        {
            if (value.TryFormat(label.Scratch(length + room)[length..], out var written, format, provider))
            {
                length += written;
                return;
            }

            room *= 2;
        }
    }

    /// <summary>Shows what was written (nothing changes when it is the text already shown).</summary>
    public readonly void Commit() => label.SetText(Written);
}

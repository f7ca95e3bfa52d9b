using System.Text.Json;

namespace SnapLoop.Server;

/// <summary>
/// The names the featured items are drawn from: the game's cars (their display names, which are
/// its stock keys and resource names), the piece kinds, the piece themes and the premade packs.
/// </summary>
public sealed class FeaturedCatalogue
{
    private const string ResourceName = "SnapLoop.Server.catalogue.json";

    public FeaturedCatalogue(IReadOnlyList<string> cars, IReadOnlyList<string> pieces, IReadOnlyList<string> themes, IReadOnlyList<string> packs)
    {
        Cars = Checked(cars, nameof(cars));
        Pieces = Checked(pieces, nameof(pieces));
        Themes = Checked(themes, nameof(themes));
        Packs = Checked(packs, nameof(packs));
    }

    public IReadOnlyList<string> Cars { get; }

    public IReadOnlyList<string> Pieces { get; }

    public IReadOnlyList<string> Themes { get; }

    public IReadOnlyList<string> Packs { get; }

    /// <summary>The catalogue shipped inside the service.</summary>
    public static FeaturedCatalogue Shipped()
    {
        using var stream = typeof(FeaturedCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The service was built without its catalogue ({ResourceName}).");
        using var document = JsonDocument.Parse(stream);
        var root = document.RootElement;
        return new FeaturedCatalogue(Names(root, "cars"), Names(root, "pieces"), Names(root, "themes"), Names(root, "packs"));
    }

    private static string[] Names(JsonElement root, string member)
    {
        var list = new List<string>();
        foreach (var item in root.GetProperty(member).EnumerateArray())
        {
            list.Add(item.GetString() ?? string.Empty);
        }

        return [.. list];
    }

    /// <summary>
    /// The callers split the bodies at double quotes, so a name holding one (or a backslash, which
    /// JSON would escape into more text) would shift every later piece.
    /// </summary>
    private static IReadOnlyList<string> Checked(IReadOnlyList<string> names, string what)
    {
        ArgumentNullException.ThrowIfNull(names, what);
        if (names.Count == 0)
        {
            throw new ArgumentException($"The catalogue's {what} list is empty.", what);
        }

        foreach (var n in names)
        {
            if (string.IsNullOrWhiteSpace(n) || n.AsSpan().IndexOfAny('"', '\\') >= 0 || n.AsSpan().ContainsAnyInRange('\0', '\u001f'))
            {
                throw new ArgumentException($"The catalogue's {what} list holds a name that cannot be sent: '{n}'.", what);
            }
        }

        return [.. names];
    }
}

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The names by which the game asks for assets. A name is one word of ASCII letters, digits, '_' and '-', so it
/// can only ever name an entry inside the folder it is looked up in: no separators, no "..", no drive letters.
/// </summary>
public static class AssetNames
{
    public const int MaxLength = 64;

    /// <summary>
    /// The folders beside a large picture that hold smaller copies of it, by level: "half/board.png" beside
    /// "board.png" is its level 1, each side halved (rounded down), whose pixels premultiplied are exactly the level
    /// the game's own chain makes from the picture. A window that keeps only the levels from 1 on reads the copy, a
    /// quarter of the pixels to decode and to prepare.
    /// </summary>
    public static readonly string[] SmallerCopies = ["", "half"];

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                return false;
        }
        return true;
    }

    /// <summary>A relative path of safe names joined by '/', such as "ui/panel" or "ui/theme_previews/theme_3".</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        var segments = path.Split('/');
        if (segments.Length > 8)
            return false;
        foreach (var s in segments)
        {
            if (!IsSafeName(s))
                return false;
        }
        return true;
    }
}

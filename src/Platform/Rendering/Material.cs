namespace Pellwyn.Platform;

/// <summary>
/// Shared drawing state with named colour properties. Everything drawn with a material is tinted by its
/// "_Color" property, so one change restyles every element that shares it.
/// </summary>
public sealed class Material(string name)
{
    public const string MainColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [MainColorProperty] = Color.White };

    public string Name { get; } = name;

    /// <summary>The "_Color" property, kept in a field because it is read for every draw.</summary>
    public Color MainColor { get; private set; } = Color.White;

    public int Version { get; private set; }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public void SetColor(string property, Color color)
    {
        ArgumentNullException.ThrowIfNull(property);
        _colors[property] = color;
        if (property == MainColorProperty)
            MainColor = color;
        Version++;
    }
}

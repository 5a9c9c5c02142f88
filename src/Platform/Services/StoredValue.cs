namespace Pellwyn.Platform;

/// <summary>
/// One value kept between launches: its key in the preferences store, which holds 32-bit integers only, and the
/// range of integers the program itself writes there. A stored integer outside the range is never corrected: it
/// reads as its type says and is left in the store as it was found.
/// </summary>
public abstract class StoredValue
{
    private protected StoredValue(string key, int minimum, int maximum)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minimum, maximum);
        Key = key;
        Minimum = minimum;
        Maximum = maximum;
    }

    public string Key { get; }

    /// <summary>The lowest integer the program writes under the key.</summary>
    public int Minimum { get; }

    /// <summary>The highest integer the program writes under the key.</summary>
    public int Maximum { get; }

    /// <summary>The type the program reads the value as.</summary>
    public abstract Type ValueType { get; }

    public bool InRange(int stored) => stored >= Minimum && stored <= Maximum;

    /// <summary>Whether the key holds a value at all.</summary>
    public bool IsStored(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.HasKey(Key);
    }

    public override string ToString() => Key;
}

/// <summary>A stored value read and written as <typeparamref name="T"/>; declare one with <see cref="Stored"/>.</summary>
public sealed class StoredValue<T> : StoredValue
{
    private readonly Func<int, T> _fromStored;
    private readonly Func<T, int> _toStored;

    internal StoredValue(string key, T defaultValue, int minimum, int maximum, Func<int, T> fromStored, Func<T, int> toStored)
        : base(key, minimum, maximum)
    {
        Default = defaultValue;
        _fromStored = fromStored;
        _toStored = toStored;
        StoredDefault = toStored(defaultValue);
    }

    /// <summary>What the value reads as while the key holds nothing.</summary>
    public T Default { get; }

    /// <summary>The integer the default is stored as.</summary>
    public int StoredDefault { get; }

    public override Type ValueType => typeof(T);

    public T Read(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return _fromStored(store.ReadInt(Key, StoredDefault));
    }

    /// <summary>The value, or the default when the stored integer is outside the range the program writes.</summary>
    public T ReadInRange(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var stored = store.ReadInt(Key, StoredDefault);
        return InRange(stored) ? _fromStored(stored) : Default;
    }

    public void Write(IPreferencesStore store, T value)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.WriteInt(Key, _toStored(value));
    }

    /// <summary>
    /// Whether the stored integer is exactly the one <paramref name="value"/> is stored as (an empty key counts as
    /// the default); unlike <see cref="Read"/>, an integer the program never writes matches no value.
    /// </summary>
    public bool Holds(IPreferencesStore store, T value)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.ReadInt(Key, StoredDefault) == _toStored(value);
    }
}

/// <summary>A stored mark whose presence is all that counts: once set, the key holds 1.</summary>
public sealed class StoredMark(string key) : StoredValue(key, 1, 1)
{
    public override Type ValueType => typeof(void);

    public bool IsSet(IPreferencesStore store) => IsStored(store);

    public void Set(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.WriteInt(Key, 1);
    }
}

/// <summary>Declares stored values: each one once, with its key, type, default and range.</summary>
public static class Stored
{
    /// <summary>An integer kept as it is.</summary>
    public static StoredValue<int> Integer(string key, int defaultValue, int minimum = int.MinValue, int maximum = int.MaxValue) =>
        new(key, defaultValue, minimum, maximum, static v => v, static v => v);

    /// <summary>A yes or no, stored as 1 or 0; any other integer reads as the default.</summary>
    public static StoredValue<bool> Flag(string key, bool defaultValue = false) =>
        new(key, defaultValue, 0, 1, v => v switch { 1 => true, 0 => false, _ => defaultValue }, static v => v ? 1 : 0);

    /// <summary>
    /// A value of any type kept as an integer the two functions turn it into and back; <paramref name="toStored"/>
    /// throws for a value that cannot be kept, <paramref name="fromStored"/> gives the default for an integer it
    /// cannot read.
    /// </summary>
    public static StoredValue<T> Encoded<T>(string key, T defaultValue, int minimum, int maximum, Func<int, T> fromStored, Func<T, int> toStored)
    {
        ArgumentNullException.ThrowIfNull(fromStored);
        ArgumentNullException.ThrowIfNull(toStored);
        return new(key, defaultValue, minimum, maximum, fromStored, toStored);
    }

    /// <summary>
    /// One of an enumeration's values, stored as its number; a number the enumeration does not name reads as the
    /// default.
    /// </summary>
    public static StoredValue<TEnum> Choice<TEnum>(string key, TEnum defaultValue) where TEnum : struct, Enum
    {
        var numbers = Enum.GetValues<TEnum>().Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new(key, defaultValue, numbers.Min(), numbers.Max(),
            v => Enum.IsDefined(typeof(TEnum), v) ? (TEnum)Enum.ToObject(typeof(TEnum), v) : defaultValue,
            static v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
    }
}

namespace Hexmarch.Platform;

internal enum ValueKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One typed entry of a store: the kind decides which of the fields is meaningful.</summary>
internal readonly struct StoredValue
{
    public readonly ValueKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string Text;

    private StoredValue(ValueKind kind, int i, float f, string text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static StoredValue OfInt(int value) => new(ValueKind.Int, value, 0f, "");
    public static StoredValue OfFloat(float value) => new(ValueKind.Float, 0, value, "");
    public static StoredValue OfString(string value) => new(ValueKind.String, 0, 0f, value);
}

using System.Globalization;

namespace Hexmarch.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexmarch-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Passes the first bytes through, then fails like a full disk; optionally fails on flush instead.</summary>
internal sealed class FailingStream(Stream inner, long failAfter, bool failOnFlush = false) : Stream
{
    private long _written;

    public override void Write(byte[] buffer, int offset, int count)
    {
        long room = failOnFlush ? count : Math.Max(0, failAfter - _written);
        int pass = (int)Math.Min(room, count);
        inner.Write(buffer, offset, pass);
        _written += pass;
        if (pass < count) throw new IOException("injected write fault");
    }

    public override void Flush()
    {
        inner.Flush();
        if (failOnFlush) throw new IOException("injected flush fault");
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>The two file-backed stores behind one shape, so file behaviour is tested once for both.</summary>
public sealed class StoreKind
{
    private readonly Func<string, TypedValueStore> _open;
    private readonly Func<TypedValueStore, bool> _save;
    private readonly Action<TypedValueStore, Func<Stream, Stream>?> _wrap;

    private StoreKind(string name, string label, Func<string, TypedValueStore> open, Func<TypedValueStore, bool> save,
        Action<TypedValueStore, Func<Stream, Stream>?> wrap)
    {
        Name = name;
        Label = label;
        _open = open;
        _save = save;
        _wrap = wrap;
    }

    public string Name { get; }

    /// <summary>How log lines name the file.</summary>
    public string Label { get; }

    public static readonly StoreKind Preferences = new("preferences", "preferences file",
        path => new FilePreferenceStore(path),
        s => ((FilePreferenceStore)s).Save(),
        (s, w) => ((FilePreferenceStore)s).WrapWrite = w);

    public static readonly StoreKind KeyValue = new("battle save", "battle save",
        path => { var f = new KeyValueFile(path, "battle save"); f.Load(); return f; },
        s => ((KeyValueFile)s).Save(),
        (s, w) => ((KeyValueFile)s).WrapWrite = w);

    public static StoreKind Named(string name) => name == Preferences.Name ? Preferences : KeyValue;

    /// <summary>Opens the store at <paramref name="path"/> and loads what is there.</summary>
    public TypedValueStore Open(string path) => _open(path);

    public bool Save(TypedValueStore store) => _save(store);

    public void WrapWrites(TypedValueStore store, Func<Stream, Stream>? wrap) => _wrap(store, wrap);

    public override string ToString() => Name;
}

internal static class StoreData
{
    /// <summary>Keys and texts that break naive formats: separators, escapes, line breaks, lone surrogates.</summary>
    public static readonly string[] AwkwardTexts =
    {
        "", " ", "  padded  ", "a=b", "=", "key=value=more", "tab\there", "line\nbreak", "\r\n", "\n\n",
        "back\\slash", "\\", "\\t", "\\n", "\\u0041", "trailing\\", "#comment", "i\tk\t1", "end 0 00000000",
        "hexmarch-kv 1", "Ærø ünïcödé", "dice 🎲 emoji", "\ud800 lone high", "lone low \udc00", "\0nul\u0001\u001f\u007f",
        "\u00a0nbsp", "\u2028sep",
    };

    public static readonly int[] Ints = { 0, 1, -1, int.MaxValue, int.MinValue, 42 };

    // Only finite reals come back from a file: a NaN or an infinity reads as the default.
    public static readonly float[] Floats =
    {
        0f, -0f, 0.1f, 1f / 3f, -2.5e-7f, float.MaxValue, float.MinValue, float.Epsilon, 123456789f,
    };

    /// <summary>Fills a store with every awkward text as a key and as a value, and every number.</summary>
    public static void Fill(TypedValueStore store)
    {
        for (int i = 0; i < AwkwardTexts.Length; i++)
        {
            store.SetString(AwkwardTexts[i], AwkwardTexts[AwkwardTexts.Length - 1 - i]);
            store.SetString("text." + i.ToString(CultureInfo.InvariantCulture), AwkwardTexts[i]);
        }
        for (int i = 0; i < Ints.Length; i++) store.SetInt("int." + i.ToString(CultureInfo.InvariantCulture), Ints[i]);
        for (int i = 0; i < Floats.Length; i++) store.SetFloat("float." + i.ToString(CultureInfo.InvariantCulture), Floats[i]);
    }

    /// <summary>Every entry with its type, floats by bit pattern, so two stores compare exactly.</summary>
    public static string[] Dump(TypedValueStore store) => store.Values
        .OrderBy(p => p.Key, StringComparer.Ordinal)
        .Select(p => p.Value.Kind switch
        {
            ValueKind.Int => "i " + Show(p.Key) + " " + p.Value.Int.ToString(CultureInfo.InvariantCulture),
            ValueKind.Float => "f " + Show(p.Key) + " " + BitConverter.SingleToInt32Bits(p.Value.Float).ToString("x8", CultureInfo.InvariantCulture),
            _ => "s " + Show(p.Key) + " " + Show(p.Value.Text),
        })
        .ToArray();

    private static string Show(string s) => string.Join(",", s.Select(c => ((int)c).ToString("x", CultureInfo.InvariantCulture)));
}

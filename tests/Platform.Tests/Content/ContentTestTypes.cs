/*
 * Supplies the components, records and fixtures that the loader tests load JSON into. LoaderProbe
 * holds a field for many value shapes and LoaderRefs one for several kinds of reference, while the
 * smaller types provoke particular load errors. ContentTestBase starts a host and registers the
 * component assemblies before a test body runs, and disposes the host afterwards. Field names
 * double as JSON keys and appear in expected messages, so renaming one breaks test data that the
 * compiler cannot check.
 */
using System.Numerics;
using Hexmarch.Platform.Content;

namespace Hexmarch.Platform.Tests.Content;

// Small components and records for the loader tests. Names start with "Loader" so they cannot
// clash with component names elsewhere in this assembly.

public enum LoaderKind { Footman, Archer, Mage = 5 }

/// <summary>
/// A class used as a nested record. It can contain itself through next, which lets tests follow
/// error locations such as ".perk.next".
/// </summary>
public sealed class LoaderPerk
{
    public string perkName = "";
    public int cost;
    public List<int> tiers = new();
    public LoaderKind kind;
    public GameObject? prefab;
    public LoaderPerk? next;
}

public struct LoaderPair
{
    public int a;
    public float b;
    /// <summary>
    /// Present so that a test can name it: a reference inside a struct is refused with an error.
    /// </summary>
    public GameObject? ignored;
}

public sealed class LoaderMesh : Asset;

public sealed class LoaderProbe : Component
{
    /// <summary>
    /// Static, so it outlives a single test; the ContentTestBase constructor sets it back to zero.
    /// </summary>
    public static int Woken;

    public int anInt;
    public long aLong;
    public short aShort;
    public byte aByte;
    public float aFloat;
    public double aDouble;
    public bool aBool;
    /// <summary>
    /// Starts as a non-null value so that a loaded null can be told from a key that was left out.
    /// The -1 in maybe serves the same way.
    /// </summary>
    public string? aString = "unset";
    public LoaderKind kind;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion rot = Quaternion.Identity;
    public Color colour;
    public int[] ints = [];
    public List<string?> names = new();
    public List<Vector3> points = new();
    public Dictionary<string, int> table = new();
    public Dictionary<string, List<float>> curves = new();
    public int? maybe = -1;
    public LoaderPerk perk = new();
    public List<LoaderPerk> perks = new();
    public Dictionary<string, LoaderPerk> perkTable = new();
    public LoaderPair pair;
    /// <summary>
    /// A type the loader refuses, and it does so when the key appears in the JSON; probes that omit
    /// it load normally.
    /// </summary>
    public HashSet<int> set = new();
    /// <summary>
    /// Private, yet content can set it because of [Copied]. The public field below is refused as
    /// run-time state because of [NotCopied].
    /// </summary>
    [Copied] private int secret = -1;
    [NotCopied] public int runtimeOnly;

    public int Secret => secret;

    protected override void Awake() => Woken++;
}

public sealed class LoaderRefs : Component
{
    public GameObject? target;
    public LoaderProbe? probe;
    public Transform? anchor;
    public LoaderMesh? mesh;
    public LoaderRefs? other;
    public List<GameObject?> targets = new();
    public GameObject?[] slots = [];
    public Dictionary<string, GameObject?> byName = new();
    public LoaderPerk perk = new();
}

/// <summary>
/// Its constructor throws, so loading it must end in a reported error carrying "boom" and not in an
/// escaping exception.
/// </summary>
public sealed class LoaderExploding : Component
{
    public LoaderExploding() => throw new InvalidOperationException("boom");
}

public abstract class LoaderAbstract : Component;

public sealed class LoaderNoDefault(int x) : Component
{
    public int x = x;
}

/// <summary>
/// Two nested classes share the simple name LoaderTwin, which makes that name ambiguous in content.
/// </summary>
public static class LoaderTwinA
{
    public sealed class LoaderTwin : Component;
}

public static class LoaderTwinB
{
    public sealed class LoaderTwin : Component;
}

/// <summary>Fresh engine, the test components registered, and JSON written with single quotes.</summary>
public abstract class ContentTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();

    /// <summary>
    /// The host already exists here, because field initialisers run before the constructor body.
    /// </summary>
    protected ContentTestBase()
    {
        ContentTypes.RegisterAssembly(typeof(LoaderProbe).Assembly);
        ContentTypes.RegisterAssembly(typeof(Component).Assembly);
        LoaderProbe.Woken = 0;
    }

    /// <summary>Single quotes become double quotes, so JSON reads cleanly inside C# strings.</summary>
    protected static string J(string json) => json.Replace('\'', '"');

    protected static GameObject Template(string path) =>
        Resources.Load<GameObject>(path) ?? throw new Xunit.Sdk.XunitException("template " + path + " not registered");

    /// <summary>The error lines of one file in the captured log.</summary>
    protected string[] LoggedErrors(string file) =>
        Host.Log.Lines.Where(l => l.StartsWith("Error - content " + file + ":", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hexmarch-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder() => Directory.CreateDirectory(Root);

    /// <summary>
    /// Creates missing parent folders first, so relative may contain subfolders; an existing file
    /// is overwritten.
    /// </summary>
    public void Write(string relative, string text)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // An IOException, for instance from a file still open, is swallowed so that cleanup does
        // not fail a test that passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/*
 * Saves one small store, then opens damaged copies of its file 1500 times for each store kind.
 * Mutate makes the damage, and the loop writes it into an otherwise empty folder and judges the
 * result by whether the loader logged anything. A silent load must match the saved dump exactly,
 * and a logged one must leave an empty store. Rand is seeded per case, so a failing round can be
 * repeated.
 */
namespace Hexmarch.Platform.Tests.Storage;

/// <summary>
/// Random damage to a valid file must never throw: the loader gives back exactly the saved values, or an
/// empty store with one log line and the file set aside. Nothing half loaded, nothing in between.
/// </summary>
public sealed class StorageFuzzTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly byte[] Interesting = "\n\t\\\r ei0fs-.u"u8.ToArray();

    /// <summary>
    /// Makes one to three edits on a copy: flip a bit, overwrite a byte, cut off the tail, or
    /// insert a byte. A cut at 0 empties the list and ends the loop, as no index is left to edit.
    /// An overwrite can pick the value already there, so the result may equal the input.
    /// </summary>
    private static byte[] Mutate(byte[] valid)
    {
        var bytes = new List<byte>(valid);
        int edits = Rand.Range(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = Rand.Range(0, bytes.Count);
            switch (Rand.Range(0, 5))
            {
                case 0: bytes[at] ^= (byte)(1 << Rand.Range(0, 8)); break;
                case 1: bytes[at] = (byte)Rand.Range(0, 256); break;
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(Rand.Range(0, bytes.Count + 1), Interesting[Rand.Range(0, Interesting.Length)]); break;
                default: bytes.Insert(Rand.Range(0, bytes.Count + 1), (byte)Rand.Range(0, 256)); break;
            }
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("preferences", 1001)]
    [InlineData("battle save", 2002)]
    public void Random_damage_loads_the_exact_values_or_nothing_with_one_line(string kindName, int seed)
    {
        var kind = StoreKind.Named(kindName);
        string path = _dir.File("fuzz.txt");
        var original = kind.Open(path);
        original.SetInt("level", 12);
        original.SetInt("gold", -40);
        original.SetFloat("music", 0.75f);
        original.SetFloat("zoom", 1f / 3f);
        original.SetString("name", "Anna\tof the\nMarches");
        original.SetString("a=b", "back\\slash");
        original.SetString("", "empty key");
        kind.Save(original);
        byte[] valid = File.ReadAllBytes(path);
        // Taken from memory, not from a reload, so a value lost in saving shows up too.
        string[] expected = StoreData.Dump(original);

        Rand.Seed(seed);
        int intact = 0, rejected = 0;
        for (int n = 0; n < 1500; n++)
        {
            byte[] damaged = Mutate(valid);
            // Removes the copy set aside in an earlier round, which the search for corrupt files
            // below would otherwise find as well.
            foreach (string f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            File.WriteAllBytes(path, damaged);
            using var log = Log.Capture();

            var loaded = kind.Open(path);

            if (log.Lines.Count == 0)
            {
                Assert.Equal(expected, StoreData.Dump(loaded));
                intact++;
            }
            else
            {
                Assert.True(loaded.Count == 0, "half loaded after damage #" + n);
                Assert.Single(log.Lines);
                Assert.Contains("is unreadable", log.Lines[0]);
                Assert.False(File.Exists(path));
                Assert.Single(Directory.GetFiles(_dir.Path, "fuzz.txt.corrupt-*"));
                rejected++;
            }
        }
        Assert.True(rejected > 1000, "most damage must be caught, caught " + rejected);
        Assert.True(intact + rejected == 1500);
    }
}

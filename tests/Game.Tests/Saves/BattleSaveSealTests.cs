using Hexmarch.Platform;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Saves;

/// <summary>
/// The seal measured with a background write keeps the slot's key order from one save to the next: at
/// every save it must be the seal the frame would make, whatever the store did to its keys in between.
/// </summary>
public sealed class BattleSaveSealTests : IDisposable
{
    private const int Slot = 1;
    private const string Level = "SealGround";
    private readonly string _dir = Directory.CreateTempSubdirectory("hexmarch-seal-").FullName;
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string SavePath => Path.Combine(_dir, TextKeyValueStore.DefaultFileName);

    private static void SealInTheBackground(TextKeyValueStore store)
    {
        store.WritesInBackground = true;
        Assert.True(store.Complete(store.BeginFlush(BattleSaveSeal.SealOnFlush(store, Slot, Level))));
    }

    private void AssertSound(TextKeyValueStore store, string step)
    {
        Assert.True(BattleSaveSeal.Check(store, Slot, Level, out string? why) == BattleSaveSeal.Verdict.Sound, step + ": " + why);
        Assert.True(BattleSaveSeal.Check(new TextKeyValueStore(SavePath), Slot, Level, out why) == BattleSaveSeal.Verdict.Sound, step + " (file): " + why);
    }

    [Fact]
    public void A_background_seal_holds_after_keys_were_added_between_others_removed_and_read_again()
    {
        var store = new TextKeyValueStore(SavePath);
        // Another slot's entries lie among this one's and are left out of its seal.
        for (int t = 0; t < 300; t++)
        {
            store.SetInt("Slot 1 Tile " + t + " Occupied Status", t % 7 == 0 ? 1 : 0);
            store.SetString("Slot 1 Tile " + t + " Collectable Name", t % 11 == 0 ? "Gold" : "");
            if (t % 50 == 0) store.SetInt("Slot 2 Tile " + t + " Occupied Status", 1);
        }
        var steps = new (string Name, Action Change)[]
        {
            ("a first board", () => { }),
            ("values changed only", () => store.SetInt("Slot 1 Tile 7 Occupied Status", 0)),
            // New keys go at the end of the store but between old ones in key order.
            ("units on new tiles", () =>
            {
                foreach (int t in new[] { 5, 123, 299, 0 })
                {
                    store.SetInt("Slot 1 Tile " + t + " Unit HP", t + 1);
                    store.SetString("Slot 1 Tile " + t + " Unit Name", "Knight");
                }
                store.SetInt("Slot 1 Round Counter", 3);
            }),
            ("another slot replaced", () => store.ReplaceEntriesStartingWith("Slot 2 ", [new("Slot 2 Round Counter", TextValue.OfInt(9))])),
            ("a key moved to the front", () => store.MoveToFront("Slot 1 Tile 200 Occupied Status")),
            ("the last write taken back and read again", () =>
            {
                store.TakeBackLastFlush();
                store.SetInt("Slot 1 Tile 42 Unit HP", 4);
            }),
            ("a slot's entries taken whole from elsewhere", () =>
                store.ReplaceEntriesStartingWith("Slot 1 ", store.EntriesStartingWith("Slot 1 ").Where(e => !e.Key.Contains(" 12")).ToList())),
        };
        foreach (var (name, change) in steps)
        {
            change();
            SealInTheBackground(store);
            AssertSound(store, name);
        }
    }
}

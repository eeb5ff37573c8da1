/*
 * Carries dead units and blood stains through a save and a resume, and compares what is drawn
 * before and after. The tests open a level with its dressing, kill units, save, then load the
 * scene again under the in-progress mark. Snapshots are plain values, because the resume builds
 * new objects, and bodies are paired by their order of name. Tests that alter the stored text do
 * so between the save and the resume, and reseal the store before loading.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Saves;

// The bodies of the killed lie where they fell after a resume: the same figures, in the same places
// and poses, their weapons on the ground beside them, and they fade as before when trodden on.
public sealed partial class BattleSaveTests
{
    /// <summary>
    /// The hex case must register a level under this name before OpenBattle loads it.
    /// </summary>
    private const string HexScene = "SaveGroundHex";

    /// <summary>The level as the game shows it: the bodies are the field's, which the dressing lays.</summary>
    private void OpenBattle(string scene)
    {
        BattleSceneBuilder.Install(BattleSceneSteps.Dressing);
        Assert.True(_host.LoadScene(scene).IsDone);
        _host.Step(3);
        Road.EquipInventoryItems();
        _host.Step(3);
    }

    /// <summary>
    /// Differs from a first opening by the mark alone, which has to be set before the scene loads.
    /// </summary>
    private void ResumeBattle(string scene)
    {
        SlotKeys.MarkBattleInProgress(scene);
        OpenBattle(scene);
    }

    private static List<BloodStain> Stains() => World.FindObjectsOfType<BloodStain>().ToList();

    /// <summary>
    /// Sorted by name like the list from KillTwo, so that equal indexes in the two lists mean the
    /// same unit; this needs victims with different names.
    /// </summary>
    private static List<UnitTB> Bodies() => World.FindObjectsOfType<UnitTB>().Where(u => u.zovBeenKilled).OrderBy(u => u.unitName).ToList();

    /// <summary>Every part drawn of a body, the weapons it dropped among them: its name, where it is, which way it points, and its shade.</summary>
    private static List<(string Part, Vector3 At, Vector3 Up, Color Shade)> Drawn(UnitTB body) =>
        body.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.ActiveInHierarchy && r.Enabled)
            .Select(r => (PartPath(r.Transform, body.Transform), r.Transform.Position, Vector3.TransformNormal(Vector3.UnitY, r.Transform.LocalToWorldMatrix), r.sharedMaterial!.color))
            .OrderBy(p => p.Item1, StringComparer.Ordinal).ThenBy(p => p.Position.X).ToList();

    /// <summary>
    /// Climbs from a part to the body and joins the names on the way: an Edge under a Blade
    /// directly below the root gives "/Blade/Edge", the root itself "". Such paths stay comparable
    /// between two loads, where the objects differ.
    /// </summary>
    private static string PartPath(Transform t, Transform root) => t == root || t.Parent == null ? "" : PartPath(t.Parent, root) + "/" + t.GameObject.Name;

    /// <summary>Kills a hero with a bow and a goblin with a blade, and lets their deaths play out.</summary>
    private List<UnitTB> KillTwo()
    {
        var victims = new[] { Tiles[1].unit!, Tiles[8].unit! };
        // The damage is the unit's own HP plus 100, so the one blow is deadly whatever health it
        // has.
        foreach (var u in victims) u._ApplyDamage(u.HP + 100);
        _host.RunGameSeconds(8f);
        Assert.All(victims, v => Assert.True(v.zovBeenKilled));
        return victims.OrderBy(u => u.unitName).ToList();
    }

    [Theory]
    [InlineData(Scene)]
    [InlineData(HexScene)]
    public void A_resumed_battle_shows_its_bodies_fallen_where_they_lay_and_they_fade_when_trodden_on_as_before(string scene)
    {
        // The hex level is the square one's text with the grid type swapped, so both cases play
        // the same units on the same tile numbers.
        if (scene == HexScene) Assert.True(BattleSceneBuilder.Register(HexScene, Level().Replace("\"Square\"", "\"Hex\"")));
        OpenBattle(scene);
        var archerTile = Tiles[1].pos;
        Tiles[8].unit!.isBleeder = true; // and the goblin leaves a stain that stays
        var victims = KillTwo();
        var stain = Stains().Single().Transform.Position;
        var dropped = victims.Select(v => v.GetComponent<IUnitFigure>()!.Body!.GetComponent<FallenArms>()!.Props.Count()).ToList();
        // Without this the later comparison of weapons could pass with no weapon in it.
        Assert.True(dropped.All(n => n > 0), "a victim dropped nothing to try");
        var before = victims.Select(v => (v.unitName, v.factionID, v.Transform.Position, v.Transform.EulerAngles.Y, Drawn(v))).ToList();
        // Counted after the deaths, so a body wrongly put back among the living would raise the
        // number after the resume.
        int living = UnitControl.GetAllUnit().Count;
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(2, Store.GetInt(K(" Body Count")));

        ResumeBattle(scene);
        var bodies = Bodies();
        Assert.Equal(2, bodies.Count);
        // The stain lies where it did, without its spray.
        var stains = Stains();
        Assert.True(stains.Count == 1 && Vector3.Distance(stain, stains[0].Transform.Position) < 1e-3f);
        // Inactive children are searched too, so this holds whether the spray is absent or merely
        // switched off.
        Assert.DoesNotContain(stains[0].GetComponentsInChildren<ParticleSystem>(true), p => p.GameObject.ActiveInHierarchy);
        Assert.All(bodies, b => Assert.DoesNotContain(b, UnitControl.GetAllUnit()));
        Assert.Equal(living, UnitControl.GetAllUnit().Count);
        // A hundredth of a tile, so the tolerance grows with the grid: a tile 2 wide allows 0.02.
        float tol = GridManager.GetTileSize() * 0.01f;
        for (int i = 0; i < 2; i++)
        {
            var (name, faction, at, yaw, parts) = before[i];
            var b = bodies[i];
            Assert.Equal((name, faction, 0), (b.unitName, b.factionID, b.HP));
            Assert.True(Vector3.Distance(at, b.Transform.Position) < tol, name + " lies elsewhere");
            // The last argument is a float and so a tolerance of one degree, not a number of
            // decimals.
            Assert.Equal(yaw, b.Transform.EulerAngles.Y, 1f);
            // A body must not hold its tile, and its death must not be running again.
            Assert.False(b.DeathUnderWay || b.occupiedTile != null);
            Assert.False(b.unitIndicator!.GameObject.ActiveSelf);
            // Lying already, darkened already, the weapons down: the fall is not played again.
            var now = Drawn(b);
            // The names are compared first because Zip stops at the shorter list and would pass
            // over a missing part.
            Assert.Equal(parts.Select(p => p.Part), now.Select(p => p.Part));
            foreach (var (was, again) in parts.Zip(now))
            {
                Assert.True(Vector3.Distance(was.At, again.At) < tol, name + " " + was.Part + " lies " + Vector3.Distance(was.At, again.At) + " away");
                // The directions are normalized since the matrix carries scale; a dot product
                // above 0.999 allows a tilt of about 2.6 degrees.
                Assert.True(Vector3.Dot(Vector3.Normalize(was.Up), Vector3.Normalize(again.Up)) > 0.999f, name + " " + was.Part + " is turned otherwise");
                Assert.Equal(was.Shade, again.Shade);
            }
        }

        // A living unit coming onto a body's tile fades it and what it dropped, and a save then leaves it out.
        var trodden = bodies[0];
        // Collected before the fade, so the same weapons can be checked once they are hidden.
        var props = trodden.GetComponent<IUnitFigure>()!.Body!.GetComponent<FallenArms>()!.Props.ToList();
        Assert.NotEmpty(props);
        UnitControl.GetAllUnit()[0].Transform.Position = archerTile; // the archer's body comes first by name
        _host.RunGameSeconds(CorpseKeeper.FadeSeconds * 2f);
        Assert.False(trodden.GetComponent<IUnitFigure>()!.Body!.ActiveInHierarchy);
        Assert.All(props, p => Assert.False(p.GameObject.ActiveInHierarchy));
        Assert.True(Saves.SaveBattleInProgress());
        // The count falls from 2 to 1 and the remaining body moves up to index 0, leaving no gap
        // in the numbering.
        Assert.Equal(1, Store.GetInt(K(" Body Count")));
        Assert.Equal(bodies[1].unitName, Store.GetString(K(" Body 0 Unit Name")));
    }

    [Fact]
    public void A_body_saved_while_it_fell_comes_to_lie_as_its_death_would_have_left_it()
    {
        OpenBattle(Scene);
        var goblin = Tiles[8].unit!;
        var tile = Tiles[8].pos;
        goblin._ApplyDamage(goblin.HP + 100);
        _host.RunGameSeconds(0.5f); // in the death's lead-in: it stands yet, its blade in hand
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal("false", Store.GetString(K(" Body 0 Fall Done")));
        Assert.Equal(0, Store.GetInt(K(" Body 0 Weapon Count")));
        // The first battle plays on after its save, to give the pose the resumed body has to
        // reach.
        _host.RunGameSeconds(8f);
        // Tests each name on the path, so a piece beneath a dropped weapon is left out with it.
        // Weapons are checked apart, by looser bounds, at the end.
        static bool Held(string part) => part.Split('/').Any(FallenArms.Drops);
        var lying = Drawn(goblin).Where(p => !Held(p.Part)).ToList();
        var at = goblin.Transform.Position;

        ResumeBattle(Scene);
        _host.RunGameSeconds(3f);
        var body = Bodies().Single();
        float tol = GridManager.GetTileSize() * 0.01f;
        Assert.True(Vector3.Distance(at, body.Transform.Position) < tol, "the body lies " + Vector3.Distance(at, body.Transform.Position) + " from where its death left it");
        var now = Drawn(body).Where(p => !Held(p.Part)).ToList();
        Assert.Equal(lying.Select(p => p.Part), now.Select(p => p.Part));
        Assert.All(lying.Zip(now), p => Assert.True(Vector3.Distance(p.First.At, p.Second.At) < tol, p.First.Part + " lies elsewhere"));
        // Its blade has come down onto its tile.
        var props = body.GetComponent<IUnitFigure>()!.Body!.GetComponent<FallenArms>()!.Props.ToList();
        Assert.NotEmpty(props);
        // The weapons hang under the body itself, less than half a tile from the tile's position
        // along the ground and under 0.2 above it.
        Assert.All(props, p => Assert.True(p.Parent == body.Transform && Flat(p.Position, tile) < GridManager.GetTileSize() * 0.5f && p.Position.Y < tile.Y + 0.2f));
    }

    /// <summary>
    /// Distance along the ground, height ignored: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_save_written_before_bodies_were_kept_resumes_without_bodies_and_without_a_word()
    {
        OpenBattle(Scene);
        Tiles[8].unit!.isBleeder = true;
        KillTwo();
        Assert.True(Saves.SaveBattleInProgress());
        string prefix = K("");
        // The slot's entries are written back without the body and stain keys, counts included, as
        // the prefixes " Body " and " Stain " also cover " Body Count" and " Stain Count".
        Store.ReplaceEntriesStartingWith(prefix, Store.EntriesStartingWith(prefix).Where(e => !e.Key.StartsWith(K(" Body "), StringComparison.Ordinal) && !e.Key.StartsWith(K(" Stain "), StringComparison.Ordinal)).ToList());
        // The text has changed under the seal, so it is sealed anew; the resume then meets missing
        // keys and not a broken seal.
        Reseal();

        ResumeBattle(Scene);
        Assert.Empty(Bodies());
        Assert.Empty(Stains());
        // Eight units less the two killed.
        Assert.Equal(6, UnitControl.GetAllUnit().Count);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("body", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("", InGameSaveManager.lastNotice);
    }

    /// <summary>
    /// Each row spoils one key by removal, unreadable text, an unknown name or a number out of
    /// range. The expected text is a fragment of the log line, not the whole of it.
    /// </summary>
    public static TheoryData<string, string?, string> DamagedBodies => new()
    {
        // key, text put there (none: the key taken out), what the one line says
        { " Body 0 Unit Name", "Nobody We Know", "body 0 names \"Nobody We Know\"" },
        { " Body 0 Unit Name", "../../etc/passwd", "body 0 names" },
        { " Body 0 Position Y", null, "body 0 has no place" },
        { " Body 0 Y Rotation", "NaN", "body 0 has no place" },
        { " Body 0 Faction ID", "blue", "body 0 has no side" },
        { " Body 0 Weapon Count", "3000000", "body 0 has no count of dropped weapons" },
        { " Body 0 Weapon 0 Rotation W", null, "body 0 has a damaged weapon 0" },
        { " Body 0 Weapon 0 Name", "Anvil", "body 0 has a damaged weapon 0" },
        { " Body 0 Weapon 0 Scale", "-1", "body 0 has a damaged weapon 0" },
        { " Body Count", "7", "counts 7 bodies but holds only 2" },
        { " Stain 0 Position Z", "here", "stain 0 has no place" },
        { " Stain Count", "20000", "counts 20000 stains but holds only 1" },
    };

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void A_damaged_body_entry_is_left_out_whole_with_one_line_and_the_rest_of_the_battle_resumes(string key, string? text, string line)
    {
        OpenBattle(Scene);
        Tiles[8].unit!.isBleeder = true;
        KillTwo();
        Assert.True(Saves.SaveBattleInProgress());
        string prefix = K("");
        // The key is taken out in every case; a row with a text then writes it back, and a null
        // leaves it missing.
        var entries = Store.EntriesStartingWith(prefix).Where(e => e.Key != K(key)).ToList();
        Store.ReplaceEntriesStartingWith(prefix, entries);
        if (text != null)
        {
            // Whole numbers such as "7" or "-1" are stored as ints, while "NaN" and "here" do not
            // parse and go in as text.
            if (int.TryParse(text, out int n)) Store.SetInt(K(key), n);
            else Store.SetString(K(key), text);
        }
        Reseal();
        // Remembered so that lines logged before the resume are not counted.
        int lines = _host.Log.Lines.Count;

        ResumeBattle(Scene);
        var said = _host.Log.Lines.Skip(lines).Where(l => l.Contains("bod", StringComparison.Ordinal) || l.Contains("stain", StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1 && said[0].Contains(line), string.Join("\n", said));
        // The other body lies as saved, whole; the damaged one is not there in part.
        var bodies = Bodies();
        bool stainKey = key.Contains("Stain");
        // A count of 7 with two bodies held still yields both, and a spoilt stain costs no body; a
        // fault within body 0 leaves one.
        Assert.Equal(key == " Body Count" || stainKey ? 2 : 1, bodies.Count);
        // Just the stain without a readable place is dropped; with a count of 20000 the one stain
        // held still comes back.
        Assert.Equal(key == " Stain 0 Position Z" ? 0 : 1, Stains().Count);
        Assert.All(bodies, b => Assert.False(b.unitIndicator!.GameObject.ActiveSelf));
        Assert.Equal(6, UnitControl.GetAllUnit().Count);
        Assert.Equal("", InGameSaveManager.lastNotice);
    }
}

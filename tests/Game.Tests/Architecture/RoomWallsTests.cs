using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Hexmarch.Game.Shared;
using Xunit.Abstractions;

namespace Hexmarch.Game.Tests.Architecture;

/// <summary>
/// Keeps the rooms of src/Game on their floors: a type may name only types of its own room, of rooms on
/// lower floors, or of its own floor. Every arrow that still runs up is listed below by name with why it
/// is there, so a new one fails here with the types that draw it.
/// </summary>
public sealed class RoomWallsTests(ITestOutputHelper output)
{
    /// <summary>The rooms from the bottom floor up; rooms on one floor may name each other.</summary>
    public static readonly string[][] Floors =
    [
        ["Shared"],
        ["Battle"],
        ["Stage"],
        ["Progression", "Items"],
        ["Camp"],
        ["Saves"],
        ["BattleUi"],
        ["Frontend"],
        ["Content"],
        ["Composition"],
    ];

    /// <summary>
    /// An upward arrow still allowed. Each end is a type (its namespace below Hexmarch.Game and its name,
    /// e.g. "Battle.Turns.GameControlTB") or, where many types of a room take part, a room ("BattleUi").
    /// </summary>
    public sealed record Allowed(string From, string To, string Why);

    public static readonly Allowed[] StillAllowed =
    [
        .. Arrows("a unit reads its perk bonuses from the perk registry and reloads them on the registry's perk-unlock event",
            "Battle.Units.UnitTB -> Progression.PerkManagerTB",
            "Battle.Units.UnitTB -> Progression.PerkTB"),
    ];

    private static IEnumerable<Allowed> Arrows(string why, params string[] arrows) =>
        arrows.Select(a => a.Split(" -> ")).Select(ends => new Allowed(ends[0], ends[1], why));

    private const string Root = "Hexmarch.Game.";

    /// <summary>The type's name below Hexmarch.Game ("Battle.Turns.GameControlTB"), or null outside it.</summary>
    public static string? ShortName(Type t)
    {
        string full = t.FullName ?? t.Name;
        return full.StartsWith(Root, StringComparison.Ordinal) ? full[Root.Length..] : null;
    }

    /// <summary>The room a type sits in (its namespace's first part below Hexmarch.Game), or null.</summary>
    public static string? RoomOf(Type t)
    {
        var name = ShortName(t);
        if (name == null) return null;
        int dot = name.IndexOf('.');
        return dot < 0 ? "" : name[..dot];
    }

    public static int FloorOf(string room) => Array.FindIndex(Floors, f => f.Contains(room));

    private static bool Matches(string end, Type t, string room) => end == room || end == ShortName(t);

    [Fact]
    public void No_type_names_a_room_above_its_own_but_the_arrows_listed()
    {
        var asm = typeof(SlotKeys).Assembly;
        var unresolved = new List<string>();
        var arrows = AssemblyReferences.Of(asm, unresolved);
        Assert.True(unresolved.Count == 0, "tokens the reader could not resolve:\n" + string.Join("\n", unresolved.Take(20)));

        // Every type of the game sits in a room.
        var homeless = asm.GetTypes().Select(AssemblyReferences.Owner).Distinct()
            .Where(t => RoomOf(t) is { } r && FloorOf(r) < 0)
            .Select(t => t.FullName).Order().ToList();
        Assert.True(homeless.Count == 0, "types outside every room (give them a room's namespace):\n" + string.Join("\n", homeless));

        var up = new List<(TypeArrow Arrow, string From, string To)>();
        foreach (var a in arrows)
        {
            if (RoomOf(a.Source) is not { } from || RoomOf(a.Target) is not { } to) continue;
            if (FloorOf(to) > FloorOf(from)) up.Add((a, from, to));
        }

        var used = new HashSet<Allowed>();
        var fresh = new List<string>();
        foreach (var (a, from, to) in up.OrderBy(u => ShortName(u.Arrow.Source)).ThenBy(u => ShortName(u.Arrow.Target)))
        {
            var allowed = StillAllowed.FirstOrDefault(x => Matches(x.From, a.Source, from) && Matches(x.To, a.Target, to));
            if (allowed != null) used.Add(allowed);
            else fresh.Add($"{ShortName(a.Source)} -> {ShortName(a.Target)} ({from} up to {to}): {a.Where.Replace(Root, "")}");
        }

        var unused = StillAllowed.Where(x => !used.Contains(x)).Select(x => $"{x.From} -> {x.To}").ToList();
        var report = new StringBuilder();
        report.AppendLine($"{up.Count} upward arrows, {up.Count - fresh.Count} of them allowed.");
        if (unused.Count > 0)
            report.AppendLine("Allowed arrows nothing draws any more (take them off the list):").AppendLine(string.Join("\n", unused));
        output.WriteLine(report.ToString());

        // Run by hand with HEXMARCH_WALLS_STRICT=1 to have the list checked for arrows that are gone.
        if (Environment.GetEnvironmentVariable("HEXMARCH_WALLS_STRICT") == "1")
            Assert.True(unused.Count == 0, report.ToString());
        Assert.True(fresh.Count == 0,
            $"{fresh.Count} references run up the floors; name a lower room's type instead (a port in Shared/ or Battle/, "
            + "or move the code up):\n" + string.Join("\n", fresh) + "\n\n" + report);
    }

    /// <summary>src/Game of this checkout, found upwards from the test's own folder.</summary>
    private static string? GameSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Game");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
        }
        return null;
    }

    // A constant is copied into the code that reads it, so the assembly shows no arrow to its owner: the
    // source text is read for "Type.Constant" of a room above the file's own.
    [Fact]
    public void No_file_reads_a_constant_of_a_room_above_its_own()
    {
        string? root = GameSource();
        Assert.True(root != null, "src/Game not found above " + AppContext.BaseDirectory);
        var constants = typeof(SlotKeys).Assembly.GetTypes()
            .Where(t => RoomOf(t) is { } r && FloorOf(r) >= 0)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                .Where(f => f.IsLiteral).Select(f => (Type: t, Room: RoomOf(t)!, Text: t.Name + "." + f.Name)))
            .ToList();

        var fresh = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root!, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root!, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            string room = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "";
            if (FloorOf(room) < 0) continue;
            string text = File.ReadAllText(file);
            foreach (var (type, to, name) in constants)
            {
                if (FloorOf(to) <= FloorOf(room) || !text.Contains(name, StringComparison.Ordinal)) continue;
                if (!Regex.IsMatch(text, @"(?<![\w.])" + Regex.Escape(name) + @"\b")) continue;
                if (StillAllowed.Any(x => Matches(x.To, type, to) && (x.From == room || x.From.StartsWith(room + ".", StringComparison.Ordinal)))) continue;
                fresh.Add(rel + ": " + ShortName(type) + name[type.Name.Length..] + " (" + room + " up to " + to + ")");
            }
        }
        Assert.True(fresh.Count == 0, fresh.Count + " constants are read across the floors upwards; move them down to the room that reads them:\n" + string.Join("\n", fresh));
    }
}

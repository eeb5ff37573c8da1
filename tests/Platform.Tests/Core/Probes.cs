/*
 * Supplies the components, data types and asset that the core tests attach, copy and inspect.
 * Probe writes its hooks to one static journal in the order they are called, and its subclasses
 * differ from it only in execution order, so sequences can be compared across objects. The journal
 * outlives a world, so a test clears it before comparing.
 */
using System.Numerics;
using System.Collections;
using Hexmarch.Platform;

namespace Hexmarch.Platform.Tests.Core;

/// <summary>Records every hook call into a shared journal as "name:Hook".</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";

    /// <summary>
    /// A label, when set, replaces the object's name, which keeps entries apart where the name
    /// alone would not tell whose they are.
    /// </summary>
    private void Note(string hook) => Journal.Add((label.Length > 0 ? label : Name) + ":" + hook);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

[ExecutionOrder(-10)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(10)]
public sealed class LateProbe : Probe;

/// <summary>Plain data carried in lists by the template tests.</summary>
public sealed class Stat
{
    public string name = "";
    public int value;
    public List<int> history = new();
}

/// <summary>
/// Sets a private field marked Copied beside an unmarked private one and a public one marked
/// NotCopied, so that a test can tell the three apart after a copy; the properties reach the
/// private two.
/// </summary>
public sealed class Holder : Component
{
    public List<int> numbers = new();
    public int[] fixedNumbers = new int[0];
    public List<Stat> stats = new();
    public Stat? single;
    public GameObject? childRef;
    public Transform? childTransform;
    public Holder? selfRef;
    public GameObject? outside;
    public TestAsset? sharedAsset;
    public Vector3 offset;
    public string title = "";
    public LightType kind;
    public int? maybe;
    public Pair pair;
    [Copied] private int _hidden;
    private int _notCopied;
    [NotCopied] public int runtimeOnly;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int NotCopied { get => _notCopied; set => _notCopied = value; }
}

/// <summary>A struct with a reference in it: copied field by field, the reference remapped.</summary>
public struct Pair
{
    public int n;
    public GameObject? go;
}

/// <summary>Starts a body routine on Start; the test supplies the body.</summary>
public sealed class RoutineRunner : Component
{
    public Func<RoutineRunner, IEnumerator>? body;
    public Routine? routine;
    public readonly List<string> marks = new();

    protected override void Start()
    {
        // The body is read only when Start runs, so a test may set it after AddComponent and
        // before the next step. Without one, routine stays null.
        if (body != null) routine = StartRoutine(body(this));
    }
}

public sealed class TestAsset : Asset;

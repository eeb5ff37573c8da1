using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Battle.Objectives;

/// <summary>
/// The scene's lever and the gate it opens, on the object named "LeverManager". A unit of faction 0
/// standing on one of <see cref="openTiles"/> when a round begins pulls the lever; the gate opens
/// half a second later and stays open.
/// </summary>
public class LeverManager : Component
{
    public const string ObjectName = "LeverManager";
    public const string OpenClip = "open";
    public const string CloseClip = "close";
    public const string IdleClip = "idle";
    public const string LeverPullClip = "leverPull";
    /// <summary>Seconds between the pull (plus one frame) and the gate moving.</summary>
    public const float DoorDelay = 0.5f;

    /// <summary>Tiles on which a unit pulls the lever.</summary>
    public List<Tile> openTiles = new();
    /// <summary>The gate's tile: unwalkable while the gate is closed.</summary>
    public Tile? doorTile;
    /// <summary>
    /// The gate's animation: a <see cref="DoorAnimation"/>, or any component on the object that holds
    /// one. Without it the lever is never checked.
    /// </summary>
    public Component? doorAnimation;
    public bool doorOpened;
    public DoorAnimation? leverAnimation;

    /// <summary>Lever checks run this battle.</summary>
    [NotCopied] public int checkCount;

    /// <summary>
    /// Every lever tile held by a unit of faction 0 pulls the lever and starts its own opening; the
    /// loop does not stop at the first.
    /// </summary>
    public void CheckLeverStatus()
    {
        checkCount++;
        foreach (var tile in openTiles)
        {
            if (!tile.IsAlive() || !tile.unit.IsAlive() || tile.unit!.factionID != 0) continue;
            if (leverAnimation.IsAlive()) leverAnimation!.Play(LeverPullClip);
            OpenDoor();
        }
    }

    public Routine OpenDoor() => StartRoutine(_OpenDoor());

    public Routine CloseDoor() => StartRoutine(_CloseDoor());

    private IEnumerator _OpenDoor()
    {
        yield return null;
        yield return new WaitSeconds(DoorDelay);

        if (doorTile.IsAlive())
        {
            doorTile!.GameObject.SetActive(true);
            LinkIfCutOff(doorTile);
            doorTile.SetToDefault();
            doorTile.RefreshCoverAround();
        }
        else Log.Write("Error - LeverManager has no door tile to open");

        DoorClips()?.Play(OpenClip);
        doorOpened = true;
    }

    private IEnumerator _CloseDoor()
    {
        yield return null;
        yield return new WaitSeconds(DoorDelay);

        if (doorTile.IsAlive())
        {
            doorTile!.SetToUnwalkable(true);
            doorTile.RefreshCoverAround();
        }
        else Log.Write("Error - LeverManager has no door tile to close");

        var clips = DoorClips();
        if (clips != null)
        {
            clips.Play(CloseClip);
            clips.PlayQueued(IdleClip);
        }
        doorOpened = false;
    }

    private DoorAnimation? DoorClips()
    {
        if (!doorAnimation.IsAlive()) return null;
        var clips = doorAnimation as DoorAnimation ?? doorAnimation!.GetComponent<DoorAnimation>();
        return clips.IsAlive() ? clips : null;
    }

    /// <summary>
    /// A gate tile that was a hole in a generated grid woke without links or a place in the tile
    /// registry: it joins both now, linked to the tiles its collider reaches, as the grid links them.
    /// </summary>
    private static void LinkIfCutOff(Tile door)
    {
        var all = GridManager.GetAllTiles();
        if (GridManager.instance != null && !all.Contains(door)) all.Add(door);
        if (door.neighbours.Count > 0 || door.disconnectedNeighbour.Count > 0) return;

        var hits = new List<Collider>();
        Physics.OverlapSphere(door.Transform.Position, GridManager.GetTileSize() * 0.6f, hits);
        foreach (var col in hits)
        {
            var other = col.GameObject.GetComponent<Tile>();
            if (other != null && other != door && other.GameObject.ActiveInHierarchy) door.AddNeighbour(other);
        }
    }
}

/// <summary>A second door kind: only readies its particle object at start.</summary>
public class DoorManager : Component
{
    public DoorAnimation? doorAnimation;
    public GameObject? doorParticle;
    public bool doorOpened;
    public float openDelay;
    public float timer;

    protected override void Start()
    {
        if (doorParticle.IsAlive()) doorParticle!.SetActive(false);
        timer = 0f;
    }
}

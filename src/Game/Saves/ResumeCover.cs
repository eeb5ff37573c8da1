using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Items;

namespace Hexmarch.Game.Saves;

/// <summary>
/// Hides a battle being resumed until its saved board is laid out. The scene is built fresh, with its
/// level's units and the deployment panel, and the restore comes a few frames later with the battle's
/// start and its equipment road: shown meanwhile, that fresh board tells the player the save was lost.
/// The cover is the loading screen's background over the whole window, drawn over every interface,
/// until the road has equipped the restored party and put the deployment away (or the battle has
/// ended, or the cover has stood for <see cref="MostSeconds"/>).
/// </summary>
public sealed class ResumeCover : Component, IGuiDrawer
{
    public const string ObjectName = "ResumeCover";

    /// <summary>The loading screen's background.</summary>
    public static readonly Color Backing = new(16f / 255f, 20f / 255f, 28f / 255f);

    /// <summary>The longest the cover stands, in real seconds, whatever the road does: never a battle stuck behind it.</summary>
    public const float MostSeconds = 20f;

    private float _since = -1f;

    /// <summary>The scene's cover while it is up; none once lifted.</summary>
    public static ResumeCover? Current { get; private set; }

    /// <summary>Whether the battle is hidden on this frame.</summary>
    public static bool Up => Current.IsAlive() && !Current!.Lifted();

    /// <summary>Puts the cover over the battle scene being built.</summary>
    public static ResumeCover PutUp() => new GameObject(ObjectName).AddComponent<ResumeCover>();

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>True once the saved board is what the battle shows (or nothing more is to be waited for).</summary>
    private bool Lifted()
    {
        if (_lifted) return true;
        if (_since < 0f) _since = Time.RealSeconds;
        var road = EquipmentManager.Find();
        if (!road.IsAlive() || road!.itemsEquipped || GameControlTB.battleEnded) _lifted = true;
        else if (Time.RealSeconds - _since > MostSeconds)
        {
            Log.Write("Warning: the resumed battle was not laid out after " + MostSeconds + " s; it is shown as it stands");
            _lifted = true;
        }
        return _lifted;
    }

    private bool _lifted;

    public void OnGui()
    {
        if (Lifted())
        {
            World.Destroy(GameObject);
            return;
        }
        Gui.Color = Backing;
        Gui.DrawTexture(new GuiRect(0f, 0f, Gui.Width, Gui.Height), GuiTexture.White);
    }
}

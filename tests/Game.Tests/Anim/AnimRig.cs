using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>Units with animation for the animation tests, awake but not yet started.</summary>
internal static class AnimRig
{
    public static AnimationClip Clip(string name, float length = 0.8f, ClipMotion motion = ClipMotion.Lunge) =>
        new(name, length, motion);

    /// <summary>A clip-mode unit whose every kind plays on one child "Body"; <paramref name="set"/> fills the clips.</summary>
    public static UnitTBAnimation Legacy(Action<UnitTBAnimation> set)
    {
        var go = new GameObject("Unit");
        var body = new GameObject("Body", go.Transform);
        BattleFixture.AddWithFields<UnitTB>(go, u => u.unitName = "Unit");
        return BattleFixture.AddWithFields<UnitTBAnimation>(go, a =>
        {
            a.meleeAttackAniBody = a.rangeAttackAniBody = a.idleAniBody = body;
            a.moveAniBody = a.hitAniBody = a.destroyAniBody = body;
            set(a);
        });
    }

    /// <summary>
    /// An animator-mode unit: the animator on a child "Model" (also the animation root), assigned while
    /// the mode flag stays off.
    /// </summary>
    public static UnitTBAnimation Mech(Action<UnitTBAnimation> set, Action<UnitTB>? setUnit = null)
    {
        var go = new GameObject("Unit");
        var model = new GameObject("Model", go.Transform);
        var animator = model.AddComponent<Animator>();
        BattleFixture.AddWithFields<UnitTB>(go, u =>
        {
            u.unitName = "Unit";
            setUnit?.Invoke(u);
        });
        return BattleFixture.AddWithFields<UnitTBAnimation>(go, a =>
        {
            a.isMechanim = false;
            a.aniRootObj = model;
            a.anim = animator;
            set(a);
        });
    }

    /// <summary>The clip the player is fading to or playing at full weight (the one just started).</summary>
    public static string? Leading(ClipAnimation player) =>
        player.States.Where(s => s.Playing).OrderByDescending(s => s.layer).ThenByDescending(s => s.weight)
            .Select(s => s.Name).FirstOrDefault();
}

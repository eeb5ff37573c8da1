using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>The battle interface's own effects: the impact of a blow, a bleeder's blood, and the sparkle on a hero when selected.</summary>
public static class BattleEffects
{
    public const string SelectionName = "SelectionParticles";

    /// <summary>Fills the lists the layout left empty (a scene may bring its own).</summary>
    public static void Fill(UIWdg ui)
    {
        EffectTemplates.RegisterAll();
        if (ui.hitImpactEffets.Count == 0 && Resources.Load<GameObject>(EffectTemplates.HitImpactPath) is { } hit) ui.hitImpactEffets.Add(hit);
        if (ui.destroyBloodEffects.Count == 0 && Resources.Load<GameObject>(EffectTemplates.BloodSprayPath) is { } blood) ui.destroyBloodEffects.Add(blood);
        if (ui.selectionParticleObj != null) return;

        var obj = new GameObject(SelectionName);
        var ring = ParticleLooks.Ripple(obj, new Color(0.55f, 1f, 0.6f, 0.85f), 0.7f, waves: 1, life: 0.6f);
        var motes = ParticleLooks.Rising(obj, new Color(0.8f, 1f, 0.75f, 0.9f), 0.35f, 40f, 0.35f);
        foreach (var ps in new[] { ring, motes })
        {
            ps.playOnAwake = false;
            ps.Stop();
            ps.Clear();
            ui.selectionParticles.Add(ps);
        }
        ui.selectionParticleObj = obj;
    }
}

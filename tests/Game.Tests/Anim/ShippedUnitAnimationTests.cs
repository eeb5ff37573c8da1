/*
 * Plays attacks, deaths, idles and selection picks on units and bare animators, and checks the
 * clips, delays and poses as the host advances time. The unit tests load the showcase content
 * first, then spawn templates or dress units made in code. The last two tests build their clips
 * and bodies by hand and load no content. Each test runs on a host of its own with 0.05 second
 * frames, since xUnit makes a new instance of the class for each.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Anim;

/// <summary>The unit templates' animation on their generated figures, and the small animation helpers.</summary>
public sealed class ShippedUnitAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    private static UnitTB Spawn(string kind) =>
        World.Instantiate(ShowcaseScene.Template(kind).GameObject, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitTB>()!;

    [Fact]
    public void Every_template_animates_its_figure_with_clips_from_the_generated_set()
    {
        ShowcaseScene.LoadContent();
        var units = ShowcaseScene.PartyClasses.Concat(ShowcaseScene.EnemyKinds).Select(Spawn).ToList();
        // Runs 0.3 seconds beyond IdleStartSpread before every unit is required to be playing its
        // idle.
        _host.RunGameSeconds(UnitTBAnimation.IdleStartSpread + 0.3f);

        foreach (var u in units)
        {
            var a = u.animationTB;
            Assert.True(a != null && !a.isMechanim, u.unitName);
            var figure = u.Transform.Find(UnitFigures.FigureName)!.GameObject;
            Assert.Same(figure, a!.idleAniBody);
            Assert.Same(figure, a.destroyAniBody);
            Assert.True(a.idleAnimation!.IsPlaying("Idle"), u.unitName + " idles");
            // Either call starts the attack and returns its delay in seconds; the attack mode
            // decides which one is meant for the unit.
            float delay = u.attackMode == _AttackMode.Range ? a.PlayRangeAttack() : a.PlayMeleeAttack();
            Assert.InRange(delay, 0.25f, 0.6f);
        }
        Assert.Same(UnitClips.Get("Walk"), units[0].animationTB!.moveAniClip[0]);
    }

    [Fact]
    public void A_knights_blow_swings_its_figure_forward_and_its_death_lays_it_down()
    {
        ShowcaseScene.LoadContent();
        var knight = Spawn("Knight");
        var figure = knight.Transform.Find(UnitFigures.FigureName)!;
        // Taken before the first step, so that both the lunge and the return are measured from the
        // untouched position.
        var rest = figure.LocalPosition;
        _host.Step();

        float delay = knight.animationTB!.PlayMeleeAttack();
        // Stops at the returned delay, the moment of the blow, when the figure should be more than
        // 0.2 ahead along its parent's Z. The next 1.5 seconds let it come back.
        _host.RunGameSeconds(delay);
        Assert.True(figure.LocalPosition.Z > rest.Z + 0.2f, "forward at the blow: " + figure.LocalPosition);
        _host.RunGameSeconds(1.5f);
        Assert.True(Vector3.Distance(rest, figure.LocalPosition) < 0.05f, "back in line: " + figure.LocalPosition);

        knight.animationTB.PlayDestroyed();
        _host.RunGameSeconds(3f);
        // Up.Y is the cosine of the lean from upright, so below 0.15 means tipped by more than
        // about 81 degrees.
        Assert.True(figure.Up.Y < 0.15f, "lying: " + figure.Up);
    }

    [Fact]
    public void A_unit_made_in_code_animates_like_the_template_of_its_name()
    {
        ShowcaseScene.LoadContent();
        var raider = new GameObject("Raider").AddComponent<UnitTB>();
        raider.unitName = "Raider";
        var stranger = new GameObject("Stranger").AddComponent<UnitTB>();
        stranger.unitName = "Nobody In Particular";
        // Both names are in place before this call. The unit named like a template gains an
        // animationTB from it, while the one with an unknown name is left with null and no
        // exception.
        UnitFigures.DressScene();
        _host.Step();

        Assert.NotNull(raider.animationTB);
        Assert.Equal(0.35f, raider.animationTB!.meleeAttackAniDelay[0]);
        Assert.True(raider.animationTB.PlayMeleeAttack() > 0f);
        Assert.Null(stranger.animationTB);
    }

    [Fact]
    public void The_selection_model_plays_its_pick_then_idles_again()
    {
        var idle = AnimRig.Clip("Idle", 1f, ClipMotion.Idle);
        var pick = AnimRig.Clip("Pick", 0.6f, ClipMotion.Cast);
        var body = new GameObject("Hero").AddComponent<ClipAnimation>();
        body.AddClip(idle);
        body.AddClip(pick);
        // The callback hands over the same body and clip instances that were joined just above, so
        // IsPlaying on the body shows what the selection animator does.
        var sel = BattleFixture.AddWithFields<SelectionAnimator>(new GameObject("Slot"), s =>
        {
            s.aniBody = body;
            s.idleClip = idle;
            s.selectClip = pick;
        });
        _host.Step(3);
        Assert.True(body.IsPlaying("Idle"));

        sel.PlaySelectionAnimation();
        Assert.True(body.IsPlaying("Pick"));
        Assert.False(body.IsPlaying("Idle"));
        // Longer than the 0.6 second pick, so the idle has to come back without another call.
        _host.RunGameSeconds(0.8f);
        Assert.True(body.IsPlaying("Idle"));
        Assert.False(body.IsPlaying("Pick"));

        var animator = new GameObject("Mech").AddComponent<Animator>();
        var mech = BattleFixture.AddWithFields<SelectionAnimator>(new GameObject("Slot2"), s =>
        {
            s.isMechanim = true;
            s.aniMatorMech = animator;
        });
        // On the mechanim path the pick is a trigger on the animator, not a clip, so it can be
        // checked without stepping the host.
        mech.PlaySelectionAnimation();
        Assert.Equal(["Selected"], animator.LastTriggers);
    }

    [Fact]
    public void Root_motion_is_off_inside_the_state_and_the_start_pose_is_random()
    {
        var animator = new GameObject("Mech").AddComponent<Animator>();
        var o = new AnimatorOverride();
        o["Idle"] = AnimRig.Clip("Idle", 1f, ClipMotion.Idle);
        o["Ability0"] = AnimRig.Clip("Cast", 0.5f, ClipMotion.Cast);
        animator.SetOverrides(o);
        animator.AddBehaviour("Ability0", new RootMotionOff());
        _host.Step();
        animator.SetTrigger("Ability0");
        // One 0.05 second frame enters the state and stays well inside its 0.5 second clip. The
        // full second run afterwards outlasts the clip, and leaving the state must turn root
        // motion on again.
        _host.Step();
        Assert.False(animator.applyRootMotion);
        _host.RunGameSeconds(1f);
        Assert.True(animator.applyRootMotion);

        // The fixed seed makes the 20 draws repeatable. Blend on the one shared animator is
        // overwritten each round and the set drops repeats, so the final check demands that both 0
        // and 1 turn up and nothing between them.
        Rand.Seed(11);
        var values = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            BattleFixture.AddWithFields<RandomizeStartAnim>(new GameObject("R" + i), r =>
            {
                r.animBody = animator;
                r.makeBinary = true;
            });
            _host.Step();
            values.Add(animator.GetFloat("Blend"));
        }
        Assert.Equal([0f, 1f], values.Order());
    }
}
